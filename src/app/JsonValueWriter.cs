/*
 * Maps runtime values to JSON for output that is read or compared as text. WriteValue picks a form
 * by runtime type and calls itself for the items of a sequence, while WritePath and WriteFloats
 * handle references and vectors. Non-finite numbers and removed objects become null, so the output
 * stays valid JSON. No state is held here; the caller supplies a writer positioned where a value
 * may stand.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using FormationRun.Engine.Scenes;

namespace FormationRun.App;

/// <summary>How the trace and the closing line write values: enums by name, vectors as arrays, references as object paths.</summary>
public static class JsonValueWriter
{
    /// <summary>A float as its shortest round-trip text, always with a decimal point or exponent ("1.0", not "1").</summary>
    public static void WriteFloat(Utf8JsonWriter json, float value)
    {
        // JSON has no NaN or infinity.
        if (!float.IsFinite(value))
        {
            json.WriteNullValue();
            return;
        }

        var text = value.ToString("R", CultureInfo.InvariantCulture);
        // 1 becomes "1.0", while "0.5" and "1E+10" already show that they are not integers.
        if (!text.Contains('.', StringComparison.Ordinal) && !text.Contains('E', StringComparison.Ordinal))
        {
            text += ".0";
        }

        // Written raw because WriteNumberValue would drop the added ".0".
        json.WriteRawValue(text, skipInputValidation: true);
    }

    /// <summary>A stored setting: integers without a decimal point, other numbers as they are.</summary>
    public static void WriteNumber(Utf8JsonWriter json, double value)
    {
        if (!double.IsFinite(value))
        {
            json.WriteNullValue();
        }
        else if (value == Math.Truncate(value) && Math.Abs(value) < 1e15)
        {
            // 3.0 is written as 3, while 2.5 takes the branch below. Under the 1e15 limit the cast
            // to long is exact.
            json.WriteNumberValue((long)value);
        }
        else
        {
            json.WriteNumberValue(value);
        }
    }

    public static void WriteValue(Utf8JsonWriter json, object? value)
    {
        // The order of cases matters: a string is also an IEnumerable, so it has to be matched
        // before the sequence case or it would come out as an array of characters.
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            // Gives the member's name, or the number as a string when no name matches the value.
            case Enum e:
                json.WriteStringValue(e.ToString());
                break;
            case float f:
                WriteFloat(json, f);
                break;
            // Unlike a float, a whole double gets no forced decimal point: 1.0 is written as 1.
            case double d:
                if (double.IsFinite(d))
                {
                    json.WriteNumberValue(d);
                }
                else
                {
                    json.WriteNullValue();
                }

                break;
            case int or long or short or byte or uint or ulong:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case Vector2 v:
                WriteFloats(json, v.X, v.Y);
                break;
            case Vector3 v:
                WriteFloats(json, v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                WriteFloats(json, v.X, v.Y, v.Z, v.W);
                break;
            // Written as the three Euler angles from MathUtil, not as its four raw components.
            case Quaternion q:
                var e3 = MathUtil.ToEuler(q);
                WriteFloats(json, e3.X, e3.Y, e3.Z);
                break;
            case Color c:
                json.WriteStringValue(c.ToHex());
                break;
            case SceneObject o:
                WritePath(json, o);
                break;
            case Transform t:
                WritePath(json, t.SceneObject);
                break;
            // A removed component gives null even if its object is still in the scene.
            case Component c:
                WritePath(json, c.IsRemoved ? null : c.SceneObject);
                break;
            // Items go back through WriteValue, so nested sequences become nested arrays. A
            // dictionary's entries match no case of their own and end up as strings such as "[key,
            // value]".
            case IEnumerable items:
                json.WriteStartArray();
                foreach (var item in items)
                {
                    WriteValue(json, item);
                }

                json.WriteEndArray();
                break;
            default:
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    /// <summary>
    /// A null or removed object is written as null, so a dangling reference looks the same as an
    /// empty one.
    /// </summary>
    private static void WritePath(Utf8JsonWriter json, SceneObject? o)
    {
        if (o is null || o.IsRemoved)
        {
            json.WriteNullValue();
        }
        else
        {
            json.WriteStringValue(o.HierarchyPath);
        }
    }

    /// <summary>
    /// Each number follows WriteFloat's rules, so (1, NaN) becomes [1.0,null] and the array keeps
    /// its length.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        json.WriteStartArray();
        foreach (var v in values)
        {
            WriteFloat(json, v);
        }

        json.WriteEndArray();
    }
}
