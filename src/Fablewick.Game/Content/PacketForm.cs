using System.Text;

namespace Fablewick.Game.Content;

/// <summary>
/// What an HTTP packet sends: nothing (GET), form fields and headers (POST of the form), or a JSON body.
/// </summary>
public sealed class PacketForm
{
    private readonly List<KeyValuePair<string, string>> m_Fields = new();
    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private string? m_Body;

    public bool HasForm => m_Fields.Count > 0 || m_Headers.Count > 0;

    public void AddParameter(string key, string value) => m_Fields.Add(new(key, value));
    public void AddHeader(string key, string value) => m_Headers.Add(new(key, value));
    public void AddBody(string json) => m_Body = json;

    /// <summary>The request for <paramref name="url"/>, or null for a plain GET (which also reads file:// URLs).</summary>
    public Func<HttpRequestMessage>? Builder(string url)
    {
        if (HasForm)
            return () =>
            {
                var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(m_Fields) };
                foreach (var (k, v) in m_Headers) req.Headers.TryAddWithoutValidation(k, v);
                return req;
            };
        if (m_Body is null) return null;
        var body = m_Body;
        return () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
