using System.Text.Json;

namespace Halvane;

/// <summary>
/// The JSON helper the game offers the framework: System.Text.Json with its defaults (member names
/// as declared, matched exactly).
/// </summary>
public sealed class JsonHelper
{
    /// <summary>The error text of the unsupported run-time-typed read.</summary>
    public const string RuntimeTypeNotSupported = "ToObject(Type objectType, string json)";

    public string ToJson(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType());
    }

    /// <exception cref="JsonException">The text is not valid JSON or does not fit <typeparamref name="T"/>.</exception>
    public T? ToObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json);
    }

    /// <summary>
    /// Not supported: a type chosen at run time would let the text decide what gets built.
    /// </summary>
    /// <exception cref="NotSupportedException">Always, with <see cref="RuntimeTypeNotSupported"/>.</exception>
    public object ToObject(Type objectType, string json) => throw new NotSupportedException(RuntimeTypeNotSupported);
}
