using System.Text;
using System.Text.Json;

namespace Fablewick.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of JSON texts, mostly at the level of its values and members (so many mutants still
/// parse and reach the mapping and the merge), some at the level of bytes (so some do not parse at all).
/// </summary>
public sealed class Mutator(int seed)
{
    private readonly Random m_Random = new(seed);

    /// <summary>Values of every kind and the edges of each: wrong kinds, out-of-range numbers, broken escapes.</summary>
    private static readonly string[] kVALUES =
    {
        "\"x\"", "true", "false", "null", "[]", "{}", "[{}]", "0", "-1", "1", "2", "3", "99", "-99", "1e-9", "-0.5", "0.001",
        "2147483648", "-2147483649", "1e39", "1e30", "9223372036854775808", "\"\\ud800\"", "\"a\\udc00b\"", "\"\"", "\"1\"",
        "\"[FF0000]red[-] {0} \\u0000\"", "{\"INDEX\":1}", "[[[[[[]]]]]]", "\"" + new string('w', 3000) + "\"",
    };

    /// <summary>Keys the readers and merges look for, so inserted members land where they matter.</summary>
    private static readonly string[] kKEYS =
    {
        "INDEX", "SPEED", "AUTO", "EFFECT", "TYPE", "POSITION", "ESCAPE", "DURATION", "SELECT", "SCRIPT", "CHARACTER", "ILLUST",
        "BG", "SOUND", "SELECT_TYPE", "GROUP_CODE", "BUTTON_INDEX", "KOREAN", "ENGLISH", "REWARD", "INFERENCE",
        "ITEM", "USED_ITEM", "STORY", "FAVOR", "CLEAR", "CRITICAL", "GIFT", "SHARE", "CLOTHES", "MAIL", "DT", "QTY",
        "ITEM_CODE", "OBTAIN_ITEM", "ERROR", "CODE", "PURCHASE_SELECT", "NAME", "AOS", "VERSION", "\\ud800", "200",
    };

    private readonly record struct Token(int Start, int End, bool IsValue, int NameStart);

    public string Mutate(string text, int count = 1)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < count; i++)
            bytes = MutateOnce(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private byte[] MutateOnce(byte[] bytes)
    {
        var tokens = Tokens(bytes);
        var roll = m_Random.Next(100);
        if (tokens.Count == 0 || roll < 8)
            return MutateBytes(bytes);
        var values = tokens.Where(t => t.IsValue).ToList();
        var members = tokens.Where(t => t.NameStart >= 0).ToList();
        if (roll < 50 && values.Count > 0)
        {
            // A value replaced by one of another kind, or at an edge.
            var t = values[m_Random.Next(values.Count)];
            return Splice(bytes, t.Start, t.End, kVALUES[m_Random.Next(kVALUES.Length)]);
        }
        if (roll < 62 && members.Count > 0)
        {
            // A member removed, with a comma beside it.
            var t = members[m_Random.Next(members.Count)];
            var (start, end) = (t.NameStart, t.End);
            var after = SkipSpace(bytes, end);
            if (after < bytes.Length && bytes[after] == (byte)',') end = after + 1;
            else
            {
                var before = start - 1;
                while (before >= 0 && IsSpace(bytes[before])) before--;
                if (before >= 0 && bytes[before] == (byte)',') start = before;
            }
            return Splice(bytes, start, end, "");
        }
        if (roll < 74 && members.Count > 0)
        {
            // A member given twice, the second time with another value.
            var t = members[m_Random.Next(members.Count)];
            var member = Encoding.UTF8.GetString(bytes, t.NameStart, t.Start - t.NameStart);
            return Splice(bytes, t.End, t.End, "," + member + kVALUES[m_Random.Next(kVALUES.Length)]);
        }
        if (roll < 90)
        {
            // A member the readers know, put into some object.
            var objects = tokens.Where(t => t.IsValue && bytes[t.Start] == (byte)'{').ToList();
            if (objects.Count == 0)
                return MutateBytes(bytes);
            var t = objects[m_Random.Next(objects.Count)];
            var member = "\"" + kKEYS[m_Random.Next(kKEYS.Length)] + "\":" + kVALUES[m_Random.Next(kVALUES.Length)];
            var empty = SkipSpace(bytes, t.Start + 1) < bytes.Length && bytes[SkipSpace(bytes, t.Start + 1)] == (byte)'}';
            return Splice(bytes, t.Start + 1, t.Start + 1, empty ? member : member + ",");
        }
        if (values.Count > 1)
        {
            // One value copied over another (duplicate INDEX values, a choice point's group on another line).
            var from = values[m_Random.Next(values.Count)];
            var to = values[m_Random.Next(values.Count)];
            if (from.End - from.Start < 2000)
                return Splice(bytes, to.Start, to.End, Encoding.UTF8.GetString(bytes, from.Start, from.End - from.Start));
        }
        return MutateBytes(bytes);
    }

    private byte[] MutateBytes(byte[] bytes)
    {
        if (bytes.Length == 0)
            return "[".Select(c => (byte)c).ToArray();
        var at = m_Random.Next(bytes.Length);
        return m_Random.Next(4) switch
        {
            0 => bytes[..at],                                                     // cut short
            1 => Splice(bytes, at, Math.Min(bytes.Length, at + 1), ""),           // a byte lost
            2 => Splice(bytes, at, at, kSTRAY[m_Random.Next(kSTRAY.Length)].ToString()),   // a stray character
            _ => FlipByte(bytes, at),
        };
    }

    private const string kSTRAY = "{}[],:\"\\";

    private byte[] FlipByte(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= (byte)(1 << m_Random.Next(8));
        return copy;
    }

    private static byte[] Splice(byte[] bytes, int start, int end, string insert)
    {
        var add = Encoding.UTF8.GetBytes(insert);
        var result = new byte[bytes.Length - (end - start) + add.Length];
        bytes.AsSpan(0, start).CopyTo(result);
        add.CopyTo(result.AsSpan(start));
        bytes.AsSpan(end).CopyTo(result.AsSpan(start + add.Length));
        return result;
    }

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t';

    private static int SkipSpace(byte[] bytes, int at)
    {
        while (at < bytes.Length && IsSpace(bytes[at])) at++;
        return at;
    }

    /// <summary>Every value with its byte span, and for members the start of the key; none when the text does not parse.</summary>
    private static List<Token> Tokens(byte[] bytes)
    {
        var tokens = new List<Token>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var nameStart = -1;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        nameStart = (int)reader.TokenStartIndex;
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        continue;
                }
                var start = (int)reader.TokenStartIndex;
                int end;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    var copy = reader;
                    copy.Skip();
                    end = (int)copy.BytesConsumed;
                }
                else
                {
                    end = (int)reader.BytesConsumed;
                }
                tokens.Add(new Token(start, end, true, nameStart));
                nameStart = -1;
            }
        }
        catch (JsonException)
        {
            return new List<Token>();
        }
        return tokens;
    }
}
