/*
 * Turns the text of a story script into a list of line records, one per element of the top-level
 * array. Read encodes the text to UTF-8 for a parser made for that one read; Run walks the array
 * and gives each object to ReadLine, which sends nested objects through Record or One to the Fill
 * delegate for their type. The value readers throw a LineFault on a wrong kind, which Run catches
 * and steps past. The JSON reader is a struct passed by ref throughout, so that progress made in a
 * callee is kept by its caller.
 */
using System.Buffers;
using System.Text;
using System.Runtime.Intrinsics;
using System.Text.Json;
using Fablewick.Script.Data;
using Fablewick.Tables;

namespace Fablewick.Script.Reader;

/// <summary>
/// Reads a story script in one forward pass over its UTF-8 text, straight into the line records: no
/// document tree and no reflection. Keys are matched by exact name and unknown keys are skipped. A value of
/// the wrong kind ends the line it stands in with an error naming the file, the line's INDEX (when known),
/// the element, the key path and the JSON line and column; when collecting, the read goes on with the next
/// line. Text that is not JSON at all ends the read.
/// </summary>
internal sealed class VNScriptParser
{
    private static readonly JsonReaderOptions kOPTIONS = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly byte[] m_Bytes;
    /// <summary>
    /// Bytes in use: the buffer comes from the pool and may be longer than asked for, so whatever
    /// lies past this length is not part of the text.
    /// </summary>
    private readonly int m_Length;
    // The text the bytes were encoded from, and where they start in it (after a byte-order mark): texts read
    // without escapes are kept as places in it, found by counting characters up to each one as the read goes on.
    private readonly string m_Text;
    private readonly int m_TextStart;
    /// <summary>
    /// How far Place has counted: the first m_CountedBytes bytes of the UTF-8 text make
    /// m_CountedChars UTF-16 units. Both move forward together, so no stretch is counted twice
    /// however many texts a script holds.
    /// </summary>
    private int m_CountedBytes, m_CountedChars;
    private readonly string m_File;
    private readonly List<VNReadError>? m_Errors;
    private readonly List<VNReadError>? m_Corrections;
    private readonly List<string> m_Notes = new();
    private byte[]? m_NameBuffer;
    private VNReadError? m_First;
    // The element being read (-1 outside the array) and its INDEX once read.
    private int m_Element = -1;
    /// <summary>
    /// Null until INDEX has been read, which lets SkipRestOfLine tell a line still without one from
    /// a line numbered 0.
    /// </summary>
    private int? m_Index;

    /// <summary>A value of the wrong kind: what is wrong, under which key, and where its token starts.</summary>
    private sealed class LineFault(string path, string message, long offset) : Exception(message)
    {
        public readonly string Path = path;
        public readonly long Offset = offset;
    }

    private VNScriptParser(byte[] bytes, int length, string text, int textStart, string file, List<VNReadError>? errors, List<VNReadError>? corrections)
    {
        m_Bytes = bytes;
        m_Length = length;
        m_Text = text;
        m_TextStart = textStart;
        m_File = file;
        m_Errors = errors;
        m_Corrections = corrections;
    }

    /// <summary>
    /// The lines in file order. Without <paramref name="errors"/>, the first fault gives no list and
    /// <paramref name="first"/>; with it, every line at fault is listed there and kept as a line holding only
    /// its INDEX, and no list comes back only when the text is not JSON or not an array.
    /// Values the player cannot use as they stand are corrected and, when asked, listed in
    /// <paramref name="corrections"/>.
    /// </summary>
    public static List<VNStoryData>? Read(string text, string file, List<VNReadError>? errors, List<VNReadError>? corrections, out VNReadError? first)
    {
        var chars = text.AsSpan();
        // The mark is left out of the bytes, since the JSON reader refuses it, but it still stands
        // in text. The parser is therefore given start, so that places found in the bytes can be
        // moved on by one.
        var start = chars.Length > 0 && chars[0] == '\uFEFF' ? 1 : 0;
        chars = chars[start..];
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(chars.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(chars, buffer);
            var parser = new VNScriptParser(buffer, length, text, start, file, errors, corrections);
            var list = parser.Run();
            first = parser.m_First;
            return list;
        }
        finally
        {
            // The buffer goes back even when the read throws. The finished lines do not depend on
            // it: their texts are strings of their own or places in text.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private List<VNStoryData>? Run()
    {
        var reader = new Utf8JsonReader(m_Bytes.AsSpan(0, m_Length), kOPTIONS);
        try
        {
            if (!reader.Read())
            {
                Fail(Whole("a script must be a JSON array of lines", 0));
                return null;
            }
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                Fail(Whole(reader.TokenType == JsonTokenType.Null
                    ? "a script must be a JSON array of lines, not null"
                    : "a script must be a JSON array", reader.TokenStartIndex));
                return null;
            }
            // A line of a real script takes about 300 bytes of text.
            var list = new List<VNStoryData>(Math.Max(4, m_Length / 300));
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Matches the array position because a faulty element also adds one entry, a
                // placeholder, before the loop goes on. Leaving that out would shift the element
                // number in later errors.
                m_Element = list.Count;
                m_Index = null;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    var what = reader.TokenType == JsonTokenType.Null ? "a line must be an object, not null" : "each element must be a JSON object";
                    Fail(Fault(new LineFault($"$[{m_Element}]", what, reader.TokenStartIndex)));
                    if (m_Errors is null)
                        return null;
                    reader.Skip();
                    list.Add(Placeholder());
                    continue;
                }
                var line = new VNStoryData();
                try
                {
                    ReadLine(ref reader, line);
                }
                catch (LineFault fault)
                {
                    // Comes before the error is made, as the INDEX may stand after the fault and
                    // Fault reads m_Index. Text that turns out broken here throws a JsonException,
                    // which the outer catch reports instead of this fault.
                    SkipRestOfLine(ref reader);
                    Fail(Fault(fault));
                    if (m_Errors is null)
                        return null;
                    list.Add(Placeholder());
                    continue;
                }
                Correct(line);
                list.Add(line);
            }
            m_Element = -1;
            // Anything but white space and comments after the array is a syntax error, thrown here.
            while (reader.Read()) { }
            return m_First is null || m_Errors is not null ? list : null;
        }
        catch (JsonException ex)
        {
            // Syntax errors from inside a line come here too, as the LineFault handler lets them
            // through. The reader cannot go on after one, so even a collecting read gives back
            // null and the lines read so far are dropped.
            Fail(new VNReadError
            {
                File = m_File,
                Element = m_Element,
                JsonPath = m_Element >= 0 ? $"$[{m_Element}]" : string.Empty,
                JsonLine = Position(ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0).Line,
                JsonColumn = Position(ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0).Column,
                Message = "not valid JSON: " + WithoutPosition(ex.Message),
            });
            return null;
        }
    }

    private VNStoryData Placeholder()
    {
        // A fresh record rather than the half-filled one, so no other value of a faulty line
        // reaches the caller.
        var line = new VNStoryData { INDEX = m_Index ?? 0 };
        return line;
    }

    private void Fail(VNReadError error)
    {
        m_First ??= error;
        m_Errors?.Add(error);
    }

    private VNReadError Whole(string message, long offset)
    {
        var (line, column) = Position(offset);
        return new VNReadError { File = m_File, JsonLine = line, JsonColumn = column, Message = message };
    }

    private VNReadError Fault(LineFault fault)
    {
        var (line, column) = Position(fault.Offset);
        return new VNReadError
        {
            File = m_File,
            Element = m_Element,
            LineIndex = m_Index ?? 0,
            JsonPath = fault.Path,
            JsonLine = line,
            JsonColumn = column,
            Message = fault.Message,
        };
    }

    /// <summary>1-based line and column of a place in the text; the column counts characters, as an editor shows them.</summary>
    private (long Line, long Column) Position(long offset)
    {
        var text = m_Bytes.AsSpan(0, (int)Math.Min(offset, m_Length));
        var line = 1L + text.Count((byte)'\n');
        var start = text.LastIndexOf((byte)'\n') + 1;
        return (line, 1 + Characters(text[start..]));
    }

    /// <summary>The same for a syntax error, which the JSON reader places by line (0-based) and byte in that line.</summary>
    private (long Line, long Column) Position(long line, long byteInLine)
    {
        var text = m_Bytes.AsSpan(0, m_Length);
        // Walks over as many line breaks as there are lines before the wanted one. Should there be
        // fewer, the last start found is used, and the end is cut to the length of the text.
        var start = 0;
        for (var l = 0L; l < line; l++)
        {
            var next = text[start..].IndexOf((byte)'\n');
            if (next < 0)
                break;
            start += next + 1;
        }
        var end = (int)Math.Min(m_Length, start + byteInLine);
        return (line + 1, 1 + Characters(text[start..end]));
    }

    // UTF-8 continuation bytes (10xxxxxx) do not begin a character.
    private static long Characters(ReadOnlySpan<byte> text)
    {
        // An emoji of four bytes counts as one here but as two in Utf16Length, so the two counts
        // cannot stand in for each other.
        long count = 0;
        foreach (var b in text)
            if ((b & 0xC0) != 0x80)
                count++;
        return count;
    }

    private static string WithoutPosition(string message)
    {
        // The JSON reader ends its message with its own 0-based position, as in "LineNumber: 2 |
        // BytePositionInLine: 5." It is cut off because the error carries 1-based figures, and the
        // two would seem to disagree.
        foreach (var tail in new[] { " LineNumber:", " Path:" })
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
        }
        return message.TrimEnd();
    }

    /// <summary>After a fault inside a line: on to the line's end, picking up its INDEX if it comes later.</summary>
    private void SkipRestOfLine(ref Utf8JsonReader reader)
    {
        // A fault raised on the opening of an object or array leaves its content unread, so it is
        // jumped over whole. The line's own opening brace is at depth 1 and is exempt, since
        // skipping from there would run past an INDEX inside.
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth > 1)
            reader.Skip();
        // Depths as the reader counts them: the array's brackets 0, the line's braces 1, its keys
        // 2, keys of a nested record 3. After a fault inside a record the loop passes that
        // record's closing brace at depth 2 and stops at the line's own, from where Run's next
        // Read finds the next element.
        while (!(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 1))
        {
            if (!reader.Read())
                return;
            // Depth 2 keeps an INDEX key inside a nested record from being taken for the line's,
            // and an INDEX already read is not replaced.
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 2 && m_Index is null && reader.ValueTextEquals("INDEX"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var index))
                    m_Index = index;
                else
                    reader.Skip();
                continue;
            }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                reader.Skip();
        }
    }

    private void Correct(VNStoryData line)
    {
        if (m_Corrections is null)
        {
            line.Correct(null);
            return;
        }
        if (!line.Correct(m_Notes))
            return;
        foreach (var note in m_Notes)
            m_Corrections.Add(new VNReadError { File = m_File, Element = m_Element, LineIndex = line.INDEX, Message = note });
        m_Notes.Clear();
    }

    // ---- the records ------------------------------------------------------------------------

    private void ReadLine(ref Utf8JsonReader reader, VNStoryData line)
    {
        // Entered with the reader on the line's opening brace and left on its closing one. Each
        // pass must take one key and its whole value; a value left half read would make the next
        // token something other than a key and end the loop early.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The span points into m_Bytes or m_NameBuffer, not into the reader, so it can still
            // be compared after the reader has moved to the value. The next call to Name may
            // overwrite it.
            var name = Name(ref reader);
            reader.Read();
            // The length picks the few names worth comparing. A new key must stand under its exact
            // byte length, 13 for SCREEN_EFFECT, or it falls to the default and is skipped as
            // unknown.
            switch (name.Length)
            {
                case 2 when name.SequenceEqual("BG"u8):
                    line.BG = Record(ref reader, "BG", line.BG, ReadBackground);
                    continue;
                case 3 when name.SequenceEqual("VIB"u8):
                    line.VIB = Int(ref reader, "VIB");
                    continue;
                case 5 when name.SequenceEqual("INDEX"u8):
                    line.INDEX = Int(ref reader, "INDEX");
                    m_Index = line.INDEX;
                    continue;
                case 5 when name.SequenceEqual("SOUND"u8):
                    line.SOUND = Record(ref reader, "SOUND", line.SOUND, ReadSound);
                    continue;
                case 6 when name.SequenceEqual("SCRIPT"u8):
                    line.SCRIPT = Record(ref reader, "SCRIPT", line.SCRIPT, ReadScript);
                    continue;
                case 6 when name.SequenceEqual("ILLUST"u8):
                    line.ILLUST = One(ref reader, "ILLUST", ReadIllust);
                    continue;
                case 6 when name.SequenceEqual("SELECT"u8):
                    line.SELECT = Record(ref reader, "SELECT", line.SELECT, ReadSelect);
                    continue;
                case 6 when name.SequenceEqual("ESCAPE"u8):
                    // The cast lets a number without a member through; VNStoryData.Correct later
                    // turns it, say a 7, into 0. The effects, places and picture kinds read below
                    // are treated the same way.
                    line.ESCAPE = (VNStoryData.kESCAPE)Int(ref reader, "ESCAPE");
                    continue;
                case 6 when name.SequenceEqual("REWARD"u8):
                    line.REWARD = Record(ref reader, "REWARD", line.REWARD, ReadReward);
                    continue;
                case 9 when name.SequenceEqual("CHARACTER"u8):
                    line.CHARACTER = One(ref reader, "CHARACTER", ReadCharacter);
                    continue;
                case 9 when name.SequenceEqual("INFERENCE"u8):
                    line.INFERENCE = Record(ref reader, "INFERENCE", line.INFERENCE, ReadInference);
                    continue;
                case 13 when name.SequenceEqual("SCREEN_EFFECT"u8):
                    line.SCREEN_EFFECT = Record(ref reader, "SCREEN_EFFECT", line.SCREEN_EFFECT, ReadScreen);
                    continue;
                default:
                    reader.Skip();
                    continue;
            }
        }
    }

    /// <summary>
    /// The parser is handed in because the delegates are static lambdas without an instance. Each
    /// one starts on the record's opening brace and must stop on the matching closing one, because
    /// ReadLine goes on from there. A key that is not given leaves its field as it was.
    /// </summary>
    private delegate void Fill<T>(VNScriptParser parser, ref Utf8JsonReader reader, T record, string parent);

    /// <summary>A nested record: an object fills the record in place (a key given twice fills it twice), null resets it.</summary>
    private T Record<T>(ref Utf8JsonReader reader, string key, T record, Fill<T> fill) where T : class, new()
    {
        // BG given first as {"VALUE":2} and then as {"DURATION":1} ends up with both, as the same
        // record is filled again; a null in between drops the first.
        if (reader.TokenType == JsonTokenType.Null)
            return new T();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw Wrong(ref reader, key, key, "an object");
        fill(this, ref reader, record, key);
        return record;
    }

    /// <summary>"CHARACTER" and "ILLUST": one object in the file, a list of one (or none, for null) on the line.</summary>
    private List<T> One<T>(ref Utf8JsonReader reader, string key, Fill<T> fill) where T : class, new()
    {
        if (reader.TokenType == JsonTokenType.Null)
            return new List<T>();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new LineFault(Path(key), $"\"{key}\" must be one object, not {Describe(reader.TokenType)}", reader.TokenStartIndex);
        // A new record for each call, so unlike with Record, a key given twice keeps just the last
        // object.
        var record = new T();
        fill(this, ref reader, record, key);
        return new List<T>(1) { record };
    }

    private static readonly Fill<VNSoundData> ReadSound = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("BGM"u8)) d.BGM = p.Str(ref r, at, "BGM");
            else if (name.SequenceEqual("SFX"u8)) d.SFX = p.Str(ref r, at, "SFX");
            else r.Skip();
        }
    };

    private static readonly Fill<VNBackgroundData> ReadBackground = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("IMAGE_NAME"u8)) d.IMAGE_NAME = p.Str(ref r, at, "IMAGE_NAME");
            else if (name.SequenceEqual("EFFECT"u8)) d.EFFECT = (VNBackgroundData.kEFFECT)p.Int(ref r, at, "EFFECT");
            else if (name.SequenceEqual("DURATION"u8)) d.DURATION = p.Float(ref r, at, "DURATION");
            else if (name.SequenceEqual("VALUE"u8)) d.VALUE = p.Float(ref r, at, "VALUE");
            else r.Skip();
        }
    };

    private static readonly Fill<VNScriptData> ReadScript = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            switch (name.Length)
            {
                case 4 when name.SequenceEqual("AUTO"u8): d.AUTO = p.Bool(ref r, at, "AUTO"); break;
                case 4 when name.SequenceEqual("TYPE"u8): d.TYPE = (VNScriptData.kTYPE)p.Int(ref r, at, "TYPE"); break;
                case 5 when name.SequenceEqual("SPEED"u8): d.SPEED = p.Float(ref r, at, "SPEED"); break;
                case 6 when name.SequenceEqual("KOREAN"u8):
                    // Place is tried first, so dialogue without escapes is passed on as a position
                    // and length in the script text, with no string made here. For null, escapes
                    // or a wrong kind it gives false without moving the counters, and Str settles
                    // the value.
                    if (p.Place(ref r, at, "KOREAN", out var ks, out var kl)) d.SetKoreanAt(p.m_Text, ks, kl);
                    else d.KOREAN = p.Str(ref r, at, "KOREAN");
                    break;
                case 7 when name.SequenceEqual("ENGLISH"u8):
                    if (p.Place(ref r, at, "ENGLISH", out var es, out var el)) d.SetEnglishAt(p.m_Text, es, el);
                    else d.ENGLISH = p.Str(ref r, at, "ENGLISH");
                    break;
                case 9 when name.SequenceEqual("NAME_CODE"u8): d.NAME_CODE = p.Int(ref r, at, "NAME_CODE"); break;
                case 9 when name.SequenceEqual("FACE_CHIP"u8): d.FACE_CHIP = p.Int(ref r, at, "FACE_CHIP"); break;
                case 11 when name.SequenceEqual("SELECT_TYPE"u8): d.SELECT_TYPE = p.Int(ref r, at, "SELECT_TYPE"); break;
                default: r.Skip(); break;
            }
        }
    };

    /// <summary>
    /// MOUTH takes true or false and nothing else: a 1 there fails the line, as Bool does not
    /// convert numbers.
    /// </summary>
    private static readonly Fill<VNCharacterData> ReadCharacter = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("CODE"u8)) d.CODE = p.Int(ref r, at, "CODE");
            else if (name.SequenceEqual("BODY"u8)) d.BODY = p.Int(ref r, at, "BODY");
            else if (name.SequenceEqual("FACE"u8)) d.FACE = p.Int(ref r, at, "FACE");
            else if (name.SequenceEqual("MOUTH"u8)) d.MOUTH = p.Bool(ref r, at, "MOUTH");
            else if (name.SequenceEqual("EMOTION"u8)) d.EMOTION = p.Int(ref r, at, "EMOTION");
            else if (name.SequenceEqual("EFFECT"u8)) d.EFFECT = (VNCharacterData.kEFFECT)p.Int(ref r, at, "EFFECT");
            else if (name.SequenceEqual("POSITION"u8)) d.POSITION = (VNCharacterData.kPOSITION)p.Int(ref r, at, "POSITION");
            else if (name.SequenceEqual("DURATION"u8)) d.DURATION = p.Float(ref r, at, "DURATION");
            else r.Skip();
        }
    };

    /// <summary>
    /// POS_X and POS_Y go through Int, so 12.5 or even 12.0 there is a fault, whereas DURATION and
    /// VALUE may have a fraction.
    /// </summary>
    private static readonly Fill<VNIllustData> ReadIllust = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("TYPE"u8)) d.TYPE = (VNIllustData.kTYPE)p.Int(ref r, at, "TYPE");
            else if (name.SequenceEqual("IMAGE_NAME"u8)) d.IMAGE_NAME = p.Str(ref r, at, "IMAGE_NAME");
            else if (name.SequenceEqual("EFFECT"u8)) d.EFFECT = (VNIllustData.kEFFECT)p.Int(ref r, at, "EFFECT");
            else if (name.SequenceEqual("DURATION"u8)) d.DURATION = p.Float(ref r, at, "DURATION");
            else if (name.SequenceEqual("POS_X"u8)) d.POS_X = p.Int(ref r, at, "POS_X");
            else if (name.SequenceEqual("POS_Y"u8)) d.POS_Y = p.Int(ref r, at, "POS_Y");
            else if (name.SequenceEqual("VALUE"u8)) d.VALUE = p.Float(ref r, at, "VALUE");
            else r.Skip();
        }
    };

    private static readonly Fill<VNScreenData> ReadScreen = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("IMAGE_NAME"u8)) d.IMAGE_NAME = p.Str(ref r, at, "IMAGE_NAME");
            else if (name.SequenceEqual("EFFECT"u8)) d.EFFECT = (VNScreenData.kEFFECT)p.Int(ref r, at, "EFFECT");
            else if (name.SequenceEqual("DURATION"u8)) d.DURATION = p.Float(ref r, at, "DURATION");
            else if (name.SequenceEqual("VALUE"u8)) d.VALUE = p.Float(ref r, at, "VALUE");
            else r.Skip();
        }
    };

    /// <summary>
    /// VNStoryData.Correct does not look into this record, nor into INFERENCE and REWARD below, so
    /// their values reach the caller as read.
    /// </summary>
    private static readonly Fill<VNStorySelectData> ReadSelect = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("GROUP_CODE"u8)) d.GROUP_CODE = p.Int(ref r, at, "GROUP_CODE");
            else if (name.SequenceEqual("TIME_LIMIT"u8)) d.TIME_LIMIT = p.Float(ref r, at, "TIME_LIMIT");
            else r.Skip();
        }
    };

    private static readonly Fill<VNStoryInferenceData> ReadInference = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("GROUP_CODE"u8)) d.GROUP_CODE = p.Int(ref r, at, "GROUP_CODE");
            else if (name.SequenceEqual("IMAGE_NAME"u8)) d.IMAGE_NAME = p.Str(ref r, at, "IMAGE_NAME");
            else if (name.SequenceEqual("TIME_LIMIT"u8)) d.TIME_LIMIT = p.Float(ref r, at, "TIME_LIMIT");
            else r.Skip();
        }
    };

    private static readonly Fill<VNRewardData> ReadReward = static (p, ref r, d, at) =>
    {
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = p.Name(ref r);
            r.Read();
            if (name.SequenceEqual("TYPE"u8)) d.TYPE = p.Int(ref r, at, "TYPE");
            else if (name.SequenceEqual("ITEM_CODE"u8)) d.ITEM_CODE = p.Int(ref r, at, "ITEM_CODE");
            else if (name.SequenceEqual("QTY"u8)) d.QTY = p.Int(ref r, at, "QTY");
            else r.Skip();
        }
    };

    // ---- values -------------------------------------------------------------------------------

    /// <summary>The key at the reader, unescaped when it is written with escapes.</summary>
    private ReadOnlySpan<byte> Name(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
            return reader.ValueSpan;
        // Unescaping does not make a key longer, so the buffer is large enough once the raw length
        // fits. The longest known key, 13 letters, takes 78 bytes even with each letter written as
        // a six-byte escape.
        m_NameBuffer ??= new byte[256];
        // The empty span matches no known name, so the callers skip the value and the line is not
        // at fault.
        if (reader.ValueSpan.Length > m_NameBuffer.Length)
            return ReadOnlySpan<byte>.Empty; // longer than any key we know
        try
        {
            return m_NameBuffer.AsSpan(0, reader.CopyString(m_NameBuffer));
        }
        catch (InvalidOperationException)
        {
            return ReadOnlySpan<byte>.Empty; // an escape that makes no text is no key we know
        }
    }

    private int Int(ref Utf8JsonReader reader, string key) => Int(ref reader, null, key);

    private int Int(ref Utf8JsonReader reader, string? parent, string key)
    {
        // TryGetInt32 also refuses fractions and numbers outside 32 bits, so 1.5 and 3000000000
        // get the same error as a string would.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
            return value;
        throw Wrong(ref reader, parent, key, "a whole number");
    }

    private float Float(ref Utf8JsonReader reader, string parent, string key)
    {
        // Read as a double first so that the range can be checked: 1e39 fits a double but would
        // become infinity in the cast, and is refused here instead.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var value) && Math.Abs(value) <= float.MaxValue)
            return (float)value;
        throw Wrong(ref reader, parent, key, "a number");
    }

    private bool Bool(ref Utf8JsonReader reader, string parent, string key)
    {
        if (reader.TokenType == JsonTokenType.True) return true;
        if (reader.TokenType == JsonTokenType.False) return false;
        throw Wrong(ref reader, parent, key, "true or false");
    }

    private string Str(ref Utf8JsonReader reader, string parent, string key)
    {
        // Null counts as no text, so a field set from here does not become null.
        if (reader.TokenType == JsonTokenType.Null)
            return string.Empty;
        if (reader.TokenType != JsonTokenType.String)
            throw Wrong(ref reader, parent, key, "a string");
        if (reader.ValueSpan.Length == 0)
            return string.Empty;
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw new LineFault(Path(parent, key), $"\"{key}\" holds a text that cannot be read ({ex.Message.TrimEnd('.')})", reader.TokenStartIndex);
        }
    }

    /// <summary>A string value written without escapes: where its characters stand in the script's text (false for
    /// any other value, which <see cref="Str"/> then reads or refuses).</summary>
    private bool Place(ref Utf8JsonReader reader, string parent, string key, out int start, out int length)
    {
        start = length = 0;
        if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.HasValueSequence)
            return false;
        var value = reader.ValueSpan;
        // The token starts at its opening quote.
        var at = (int)reader.TokenStartIndex + 1;
        // Counts the stretch since the last text placed: keys, punctuation, white space and values
        // read or skipped by others. It relies on texts being asked for in file order, since the
        // slice length would be negative otherwise.
        m_CountedChars += Utf16Length(m_Bytes.AsSpan(m_CountedBytes, at - m_CountedBytes));
        m_CountedBytes = at;
        // In [{"SCRIPT":{"KOREAN":"가나"}}] the opening quote is at byte 21, so at is 22, and the 22
        // ASCII bytes before it make 22 characters. The text has 6 bytes but 2 characters, so
        // start is 22, or 23 after a byte-order mark, and length is 2. The counters then stand at
        // 28 bytes and 24 characters.
        start = m_TextStart + m_CountedChars;
        length = Utf16Length(value);
        m_CountedChars += length;
        m_CountedBytes += value.Length;
        return true;
    }

    /// <summary>UTF-16 length of well-formed UTF-8: every byte but continuation bytes (10xxxxxx) begins a character,
    /// and a four-byte one (11110xxx) makes two.</summary>
    private static int Utf16Length(ReadOnlySpan<byte> utf8)
    {
        // Starts from one unit per byte and corrects that: 가 has 3 bytes, 2 of them continuations,
        // giving 1; an emoji of 4 bytes has 3 continuations and a four-byte lead, giving 4 - 3 + 1
        // = 2.
        int i = 0, chars = utf8.Length;
        if (Vector128.IsHardwareAccelerated)
        {
            var continuation = Vector128.Create((sbyte)-64);
            var fourByte = Vector128.Create((sbyte)-17);
            // Each byte is judged by itself, so a character split between two blocks of 16 is
            // still counted right. The loop further down finishes what is left, or does it all
            // where there is no vector hardware.
            for (; i + 16 <= utf8.Length; i += 16)
            {
                var v = Vector128.AsSByte(Vector128.Create(utf8.Slice(i, 16)));
                // As signed bytes, 0x80-0xBF are below -64 and 0xF0-0xFF above -17 (and negative).
                var cont = Vector128.LessThan(v, continuation).ExtractMostSignificantBits();
                var four = (Vector128.GreaterThan(v, fourByte) & Vector128.LessThan(v, Vector128<sbyte>.Zero)).ExtractMostSignificantBits();
                chars -= System.Numerics.BitOperations.PopCount(cont);
                chars += System.Numerics.BitOperations.PopCount(four);
            }
        }
        for (; i < utf8.Length; i++)
        {
            var b = utf8[i];
            if ((b & 0xC0) == 0x80) chars--;
            else if (b >= 0xF0) chars++;
        }
        return chars;
    }

    /// <summary>
    /// Returns the fault instead of throwing it, so that callers write the throw themselves and the
    /// compiler sees their path end there.
    /// </summary>
    private LineFault Wrong(ref Utf8JsonReader reader, string? parent, string key, string expected)
        => new(Path(parent, key), $"\"{key}\" has the wrong kind of value (expected {expected})", reader.TokenStartIndex);

    private string Path(string key) => $"$[{m_Element}].{key}";

    /// <summary>
    /// Record passes its key as the parent too, so a wrong value for BG itself reads $[3].BG and
    /// not $[3].BG.BG; inside the record, EFFECT gives $[3].BG.EFFECT.
    /// </summary>
    private string Path(string? parent, string key) => parent is null || parent == key ? Path(key) : $"$[{m_Element}].{parent}.{key}";

    internal static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        _ => t.ToString(),
    };
}
