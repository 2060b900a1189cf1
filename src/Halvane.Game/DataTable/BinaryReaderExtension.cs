using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>
/// Readers of compound values in a binary row record; each reads from the current position and
/// moves past what it read. A record too short for the value fails like any other field.
/// </summary>
public static class BinaryReaderExtension
{
    /// <summary>Four single bytes: r, g, b, a.</summary>
    public static Color32 ReadColor32(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadByte(field, name), reader.ReadByte(field, name), reader.ReadByte(field, name), reader.ReadByte(field, name));

    /// <summary>Four reals: r, g, b, a.</summary>
    public static Color ReadColor(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name));

    /// <summary>A signed 64-bit tick count (100 ns since 0001-01-01 00:00:00), no time zone.</summary>
    /// <exception cref="DataRowParseException">The tick count is outside the range of a point in time.</exception>
    public static DateTime ReadDateTime(this ref BinaryRowReader reader, int field, string name)
    {
        var ticks = reader.ReadInt64(field, name);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new DataRowParseException(field, $"{name}: {ticks} ticks is outside the range of a point in time");
        }

        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>Four reals: x, y, z, w.</summary>
    public static Quaternion ReadQuaternion(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name));

    /// <summary>Four reals: x, y, width, height.</summary>
    public static UIRect ReadRect(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name));

    public static Vector2 ReadVector2(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name));

    public static Vector3 ReadVector3(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name));

    public static Vector4 ReadVector4(this ref BinaryRowReader reader, int field, string name) =>
        new(reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name), reader.ReadFloat(field, name));
}
