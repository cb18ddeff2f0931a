using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services.Analytics;

/// <summary>Appends each event as one JSON object per line: {"time": ..., "event": ..., "params": {...}}.</summary>
public sealed class JsonLinesAnalytics(string path, ILogger log) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    public string path { get; } = path;

    public void LogEvent(string name) => Write(name, null, 0);

    public void LogEvent(string name, string parameter, int value) => Write(name, parameter, value);

    private void Write(string name, string? parameter, int value)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow);
            json.WriteString("event", name);
            if (parameter != null)
            {
                json.WriteStartObject("params");
                json.WriteNumber(parameter, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(file);
        }
        catch (IOException ex)
        {
            log.LogWarning(ex, "analytics event {Event} could not be written", name);
        }
        catch (UnauthorizedAccessException ex)
        {
            log.LogWarning(ex, "analytics event {Event} could not be written", name);
        }
    }
}
