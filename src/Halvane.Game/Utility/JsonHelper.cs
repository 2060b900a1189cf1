using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Halvane;

/// <summary>
/// The JSON helper the game offers the framework: System.Text.Json with its defaults (member names
/// as declared, matched exactly).
/// <para>
/// It serializes whatever type it is handed, by reflection over that type, which a trimmed or
/// ahead-of-time compiled program cannot promise: the game's own reads (the build information) go
/// through <see cref="GameJsonContext"/>, whose code is made at compile time.
/// </para>
/// </summary>
public sealed class JsonHelper
{
    /// <summary>The error text of the unsupported run-time-typed read.</summary>
    public const string RuntimeTypeNotSupported = "ToObject(Type objectType, string json)";

    [RequiresUnreferencedCode("Serializes by reflection over a type chosen by the caller; the game itself reads its JSON through GameJsonContext.")]
    [RequiresDynamicCode("Serializes by reflection over a type chosen by the caller; the game itself reads its JSON through GameJsonContext.")]
    public string ToJson(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType());
    }

    /// <exception cref="JsonException">The text is not valid JSON or does not fit <typeparamref name="T"/>.</exception>
    [RequiresUnreferencedCode("Serializes by reflection over a type chosen by the caller; the game itself reads its JSON through GameJsonContext.")]
    [RequiresDynamicCode("Serializes by reflection over a type chosen by the caller; the game itself reads its JSON through GameJsonContext.")]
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

/// <summary>The JSON the game reads itself, with its serialization code made at compile time (member names as declared, matched exactly).</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(BuildInfo))]
internal sealed partial class GameJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
}
