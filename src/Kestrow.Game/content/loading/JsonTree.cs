/*
 * Turns the raw bytes of one content file into a tree of nodes, each carrying the line its first
 * token stands on. Parse indexes the line breaks, then passes one reader to ReadValue, which calls
 * itself for nested values. Problems go to the caller's ErrorSink: a repeated field is reported
 * and reading goes on, while a syntax error ends the document and gives a null root. Numbers stay
 * as text, so converting them is left to whoever consumes the tree.
 */
using System.Text;
using System.Text.Json;

namespace Kestrow.Content;

internal enum JKind { Object, Array, String, Number, Bool, Null }

/// <summary>A JSON value that remembers the line it started on.</summary>
internal sealed class JNode
{
    public JKind Kind { get; init; }
    public int Line { get; init; }
    /// <summary>
    /// Set for strings, with escapes resolved, and for numbers, exactly as written (1.50 stays
    /// "1.50"); null for the other kinds.
    /// </summary>
    public string? Text { get; init; }
    public bool Bool { get; init; }
    public List<JProperty> Properties { get; } = new();
    public List<JNode> Items { get; } = new();

    public string KindName => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => "a string",
        JKind.Number => "a number",
        JKind.Bool => "true/false",
        _ => "null",
    };
}

internal sealed record JProperty(string Name, int Line, JNode Value);

/// <summary>
/// Reads JSON into <see cref="JNode"/>s with line numbers, so the binder can name the line of every field.
/// Comments are allowed because designers annotate their numbers.
/// </summary>
internal static class JsonTree
{
    /// <summary>
    /// A non-null root can still come with errors in the sink, for instance after a duplicate
    /// field, so the result alone does not mean that the file had no problems.
    /// </summary>
    public static JNode? Parse(byte[] utf8, string file, ErrorSink errors)
    {
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') lineStarts.Add(i + 1);
        int LineOf(long offset)
        {
            int idx = lineStarts.BinarySearch((int)offset);
            return (idx >= 0 ? idx : ~idx - 1) + 1;
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read())
            {
                errors.Add(file, 1, "", "the file is empty", "write a JSON object or list");
                return null;
            }
            var root = ReadValue(ref reader, LineOf, file, errors);
            if (reader.Read())
                errors.Add(file, LineOf(reader.TokenStartIndex), "", "more JSON after the end of the document", "a file holds one object or list");
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the added one.
            errors.Add(file, (int)(e.LineNumber ?? 0) + 1, "", "broken JSON: " + FirstSentence(e.Message), "check commas, quotes and brackets near this line");
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        // The library ends its messages with its own position, which is cut off because the error
        // already carries a line.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// The reader must stand on the value's first token and is left on its last. It is a struct, so
    /// without ref the nested calls would advance a copy and the outer loops would read the same
    /// tokens again.
    /// </summary>
    private static JNode ReadValue(ref Utf8JsonReader reader, Func<long, int> lineOf, string file, ErrorSink errors)
    {
        int line = lineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JNode { Kind = JKind.Object, Line = line };
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    int nameLine = lineOf(reader.TokenStartIndex);
                    reader.Read();
                    var value = ReadValue(ref reader, lineOf, file, errors);
                    // The value is parsed before this check, so the reader is already past a
                    // duplicate; the first occurrence is kept.
                    if (!seen.Add(name))
                        errors.Add(file, nameLine, name, "the field is given twice", "keep one of them");
                    else
                        node.Properties.Add(new JProperty(name, nameLine, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JNode { Kind = JKind.Array, Line = line };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(ReadValue(ref reader, lineOf, file, errors));
                return node;
            }
            case JsonTokenType.String:
                return new JNode { Kind = JKind.String, Line = line, Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JNode { Kind = JKind.Number, Line = line, Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JNode { Kind = JKind.Bool, Line = line, Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new JNode { Kind = JKind.Null, Line = line };
        }
    }
}
