using System.Text.Json;

namespace ZelmoBront.Game.Punishment;

/// <summary>One punishment task: its text (not shown), the address of its picture or sample clip, and whether it is a voice task.</summary>
public sealed class TaskData
{
    public string TaskText { get; set; } = "";

    public string TaskUrl { get; set; } = "";

    public bool IsVoice { get; set; }

    /// <summary>
    /// Reads a stored task; a missing field keeps its default, other keys are ignored, and a field of the
    /// wrong type counts as missing. None when the text is not a JSON object.
    /// </summary>
    public static TaskData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var task = new TaskData();
            foreach (var field in document.RootElement.EnumerateObject())
            {
                switch (field.Name)
                {
                    case "taskText" when field.Value.ValueKind == JsonValueKind.String:
                        task.TaskText = field.Value.GetString()!;
                        break;
                    case "taskUrl" when field.Value.ValueKind == JsonValueKind.String:
                        task.TaskUrl = field.Value.GetString()!;
                        break;
                    case "isVoice" when field.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        task.IsVoice = field.Value.GetBoolean();
                        break;
                }
            }
            return task;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
