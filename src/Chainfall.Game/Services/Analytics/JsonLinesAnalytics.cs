/*
 * Turns each analytics event into a line of JSON in memory and appends it to a file. Both public
 * overloads end in one private writer, which opens and closes the file for each event. The first
 * successful open by an instance also checks the file's end for an unfinished line before
 * appending. I/O and access failures become log warnings instead of reaching the caller.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services.Analytics;

/// <summary>Appends each event as one JSON object per line: {"time": ..., "event": ..., "params": {...}}.
/// A last line torn by a killed process is cut off before the first append, so every line stays whole.</summary>
public sealed class JsonLinesAnalytics(string path, ILogger log) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private bool _checked;

    public string path { get; } = path;

    public void LogEvent(string name) => Write(name, null, 0);

    public void LogEvent(string name, string parameter, int value) => Write(name, parameter, value);

    private void Write(string name, string? parameter, int value)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
#pragma warning disable RS0030 // an event's time stamp is a record for people; no rule reads it
            json.WriteString("time", DateTimeOffset.UtcNow);
#pragma warning restore RS0030
            json.WriteString("event", name);
            if (parameter != null)
            {
                json.WriteStartObject("params");
                json.WriteNumber(parameter, value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        // Disposing the writer has flushed the JSON into the buffer, so the line break lands after
        // it.
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (!_checked)
            {
                _checked = true;
                RepairTornLine(file);
            }
            // A newly opened stream stands at 0 and the repair moves it; without this seek the
            // write would overwrite earlier events.
            file.Seek(0, SeekOrigin.End);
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

    /// <summary>Cuts the file back to its last whole line when it does not end in a line break.</summary>
    private void RepairTornLine(FileStream file)
    {
        var length = file.Length;
        if (length == 0)
            return;
        var tail = new byte[(int)Math.Min(length, 64 * 1024)];
        var end = length;
        while (end > 0)
        {
            // Blocks are read from the end backwards: 100000 bytes give 34464 to 100000, then 0 to
            // 34464.
            var start = Math.Max(0, end - tail.Length);
            var count = (int)(end - start);
            file.Seek(start, SeekOrigin.Begin);
            file.ReadExactly(tail, 0, count);
            if (end == length && tail[count - 1] == (byte)'\n')
                return;
            // The search covers just the bytes read this time, as a shorter block leaves old ones
            // behind it.
            var newline = Array.LastIndexOf(tail, (byte)'\n', count - 1, count);
            if (newline >= 0)
            {
                end = start + newline + 1;
                break;
            }
            end = start;
        }
        // With 10 bytes and the last break at index 6, end is 7 and 3 bytes go; with no break at
        // all, end is 0 and the file is emptied.
        file.SetLength(end);
        log.LogWarning("analytics file {Path} ended in a torn line; {Bytes} bytes cut off", path, length - end);
    }
}
