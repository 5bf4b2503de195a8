/*
 * Turns match events into lines of a text file: Open starts the file afresh, Attach hooks Write to
 * the app's MatchEvents, and AutoFlush pushes each line out as soon as it is written.
 */
using System.Text.Json;

namespace Kestrow;

/// <summary>Writes each match event as one JSON line with the network time: {"event":"…","time":…, fields…}.</summary>
public sealed class EventsLog : IDisposable
{
    private readonly StreamWriter writer;

    private EventsLog(StreamWriter writer) => this.writer = writer;

    public static EventsLog Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new EventsLog(new StreamWriter(path, append: false) { AutoFlush = true });
    }

    public void Attach(Engine.App app) => MatchEvents.Of(app).Raised += Write;

    public void Write(MatchEvents.Entry e)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read, because disposing the JSON writer is
        // what flushes its last bytes.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", e.Name);
            json.WriteNumber("time", Math.Round(e.NetworkTime, 4));
            foreach (var (key, value) in e.Fields)
            {
                json.WritePropertyName(key);
                // Serializing by runtime type keeps a value's own properties; a null value is
                // written as JSON null.
                JsonSerializer.Serialize(json, value, value?.GetType() ?? typeof(object));
            }
            json.WriteEndObject();
        }
        writer.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public void Dispose() => writer.Dispose();
}
