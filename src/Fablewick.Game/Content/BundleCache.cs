using System.Net;
using System.Security.Cryptography;
using Fablewick.Bundles;

namespace Fablewick.Game.Content;

/// <summary>
/// The versioned bundle cache in the data folder: ROOT/NAME/HASH.bundle, one file per bundle name and
/// content hash. Downloads stream into ROOT/NAME/HASH.part while being hashed; only a file whose hash
/// matches is moved into place, and an interrupted part is resumed with a range request.
/// </summary>
public sealed class BundleCache
{
    public const string kFOLDER = "BundleCache";
    private const string kBUNDLE_EXT = ".bundle";
    private const string kPART_EXT = ".part";

    /// <summary>Resumes tried within one download after the connection drops mid-file.</summary>
    public static int kMAX_RESUMES = 3;

    public string Root { get; }

    public BundleCache(string root)
    {
        Root = root;
    }

    /// <summary>The cache is ready once its folder exists (or could be made).</summary>
    public bool IsReady
    {
        get
        {
            try { Directory.CreateDirectory(Root); return true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    private string Folder(string name) => Path.Combine(Root, name);
    private string FilePath(string name, BundleHash hash) => Path.Combine(Root, name, hash + kBUNDLE_EXT);
    private string PartPath(string name, BundleHash hash) => Path.Combine(Root, name, hash + kPART_EXT);

    /// <summary>True when a complete file of this version is present (it is still checked when opened).</summary>
    public bool IsCached(string name, BundleHash hash) =>
        BundleNames.IsPlainName(name) && File.Exists(FilePath(name, hash));

    /// <summary>
    /// Opens a cached version after checking its hash. A file that fails is deleted and counts as not cached.
    /// </summary>
    public AssetBundle? Open(string name, BundleHash hash, out string? error)
    {
        if (!BundleNames.IsPlainName(name)) { error = $"bundle name \"{name}\" is not a plain file name"; return null; }
        var path = FilePath(name, hash);
        if (!File.Exists(path)) { error = $"bundle '{name}' ({hash}) is not cached"; return null; }
        var bundle = AssetBundle.Open(name, path, hash, out error);
        if (bundle is null) TryDelete(path);
        return bundle;
    }

    /// <summary><see cref="Open"/> on a worker thread, so checking a large bundle does not hold up a frame.</summary>
    public Task<(AssetBundle? Bundle, string? Error)> OpenAsync(string name, BundleHash hash) =>
        Task.Run(() => (Open(name, hash, out var error), error));

    /// <summary>Deletes every complete cached version of a bundle; an unfinished part stays so it can resume.</summary>
    public void ClearCachedVersions(string name)
    {
        if (!BundleNames.IsPlainName(name) || !Directory.Exists(Folder(name))) return;
        foreach (var f in Directory.EnumerateFiles(Folder(name), "*" + kBUNDLE_EXT)) TryDelete(f);
    }

    public void ClearAll()
    {
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Fetches one bundle version into the cache unless it is already there. Answers null on success or
    /// the reason it failed. <paramref name="maxBytes"/> (0: no limit) caps what a server may send.
    /// <paramref name="progress"/> gets (bytes so far, total or -1) from the worker thread.
    /// </summary>
    public async Task<string?> DownloadAsync(string url, string name, BundleHash hash, long maxBytes = 0,
        Action<long, long>? progress = null, CancellationToken ct = default)
    {
        if (!BundleNames.IsPlainName(name)) return $"bundle name \"{name}\" is not a plain file name";
        var final = FilePath(name, hash);
        if (File.Exists(final)) return null;
        var part = PartPath(name, hash);
        try
        {
            Directory.CreateDirectory(Folder(name));
            // A part of another version can never complete this one.
            foreach (var f in Directory.EnumerateFiles(Folder(name), "*" + kPART_EXT))
                if (f != part) TryDelete(f);

            Attempt result = default;
            long before = -1;
            for (int attempt = 0; attempt <= kMAX_RESUMES; attempt++)
            {
                long have = File.Exists(part) ? new FileInfo(part).Length : 0;
                // Only resume while the last attempt made progress: a dead server fails at once.
                if (attempt > 0 && have <= before) break;
                before = have;
                result = ContentHttp.IsFileUrl(url)
                    ? await CopyFileAsync(url, part, maxBytes, progress, ct).ConfigureAwait(false)
                    : await FetchRangeAsync(url, part, maxBytes, progress, ct).ConfigureAwait(false);
                if (result.Error is null || !result.CanResume) break;
            }
            if (result.Error is not null) return result.Error;
            if (result.Hash != hash)
            {
                TryDelete(part);
                return $"{url}: content hash {result.Hash} does not match {hash}; the download was discarded";
            }
            File.Move(part, final, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{url}: {ex.Message}";
        }
    }

    /// <summary>One request: the hash of the whole part when it completed, else why not and whether a resume may mend it.</summary>
    private readonly record struct Attempt(string? Error, bool CanResume, BundleHash Hash)
    {
        public static Attempt Fail(string error, bool canResume) => new(error, canResume, BundleHash.Zero);
    }

    private static async Task<Attempt> FetchRangeAsync(string url, string part, long maxBytes,
        Action<long, long>? progress, CancellationToken ct)
    {
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) req.Headers.Range = ContentHttp.RangeFrom(have);
        HttpResponseMessage res;
        try
        {
            res = await ContentHttp.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
        {
            return Attempt.Fail($"{url}: {ex.Message}", canResume: false);
        }
        using (res)
        {
            if (res.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // The part is as long as the file or longer: it cannot be right, so start over.
                TryDelete(part);
                return Attempt.Fail($"{url}: the server refused to resume", canResume: false);
            }
            if (!res.IsSuccessStatusCode)
                return Attempt.Fail($"{url}: HTTP {(int)res.StatusCode} {res.ReasonPhrase}", canResume: false);
            bool append = have > 0 && res.StatusCode == HttpStatusCode.PartialContent
                          && res.Content.Headers.ContentRange?.From == have;
            if (!append) have = 0;
            long? rest = res.Content.Headers.ContentLength;
            long total = rest is null ? -1 : have + rest.Value;
            if (maxBytes > 0 && total > maxBytes)
                return Attempt.Fail($"{url}: {total} bytes is more than the {maxBytes} expected", canResume: false);
            try
            {
                await using var body = await res.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                return await AppendAsync(url, body, part, append, total, maxBytes, progress, ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                return Attempt.Fail($"{url}: {ex.Message}", canResume: true);
            }
        }
    }

    private static async Task<Attempt> CopyFileAsync(string url, string part, long maxBytes,
        Action<long, long>? progress, CancellationToken ct)
    {
        string source;
        try { source = ContentHttp.LocalPath(url); }
        catch (UriFormatException ex) { return Attempt.Fail($"{url}: {ex.Message}", canResume: false); }
        if (!File.Exists(source)) return Attempt.Fail($"{url}: file not found", canResume: false);
        await using var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (maxBytes > 0 && src.Length > maxBytes)
            return Attempt.Fail($"{url}: {src.Length} bytes is more than the {maxBytes} expected", canResume: false);
        return await AppendAsync(url, src, part, false, src.Length, maxBytes, progress, ct).ConfigureAwait(false);
    }

    /// <summary>Streams <paramref name="body"/> onto the part (after what it holds when appending), hashing as it goes.</summary>
    private static async Task<Attempt> AppendAsync(string url, Stream body, string part, bool append,
        long total, long maxBytes, Action<long, long>? progress, CancellationToken ct)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[ContentHttp.kBUFFER];
        long done = 0;
        await using var file = new FileStream(part, append ? FileMode.OpenOrCreate : FileMode.Create,
            FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        if (append)
        {
            int r;
            while ((r = await file.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                sha.AppendData(buffer, 0, r);
                done += r;
            }
        }
        int n;
        while ((n = await ContentHttp.ReadIdleAsync(body, buffer, ct).ConfigureAwait(false)) > 0)
        {
            done += n;
            if (maxBytes > 0 && done > maxBytes)
            {
                file.Close();
                TryDelete(part);
                return Attempt.Fail($"{url}: more than the {maxBytes} bytes expected", canResume: false);
            }
            sha.AppendData(buffer, 0, n);
            file.Write(buffer, 0, n);
            progress?.Invoke(done, total);
        }
        await file.FlushAsync(ct).ConfigureAwait(false);
        if (total >= 0 && done < total)
            return Attempt.Fail($"{url}: the connection closed after {done} of {total} bytes", canResume: true);
        return new Attempt(null, false, BundleHash.From(sha));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
