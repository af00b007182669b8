// The inspector dump: the open scene, its objects and their components' state as JSON, for tests outside the game.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Salvo.Engine;

/// <summary>Writes the world's state as the inspector dump JSON.</summary>
public static class InspectorDump
{
    // Deep enough for lists of lists; deeper values are written as text so a cycle cannot run away.
    private const int MaxDepth = 8;
    /// <summary>
    /// WriteComponent compares a component's assembly with this one to choose how its state is
    /// read.
    /// </summary>
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    /// <summary>Writes the dump to a file, creating its folder if needed.</summary>
    public static void WriteFile(World world, string path)
    {
        // The full path is taken first so that a bare file name still yields a folder, the current
        // one. A root path yields null, hence the test below.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The whole dump is built in memory before the file is opened, so a component or section
        // that throws leaves an earlier dump at this path as it was.
        File.WriteAllBytes(path, ToBytes(world));
    }

    /// <summary>The dump as UTF-8 JSON bytes, ending in a newline.</summary>
    public static byte[] ToBytes(World world)
    {
        using var stream = new MemoryStream();
        Write(world, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the dump to a stream.</summary>
    public static void Write(World world, Stream stream)
    {
        // Rectangles are reported as the current screen lays them out.
        world.Ui.Layout();
        // The inner block matters: disposing the writer flushes its buffered JSON and leaves the
        // stream open, so the newline written after it lands at the very end.
        using (var writer = new Utf8JsonWriter(stream, JsonObjectText.Indented))
        {
            writer.WriteStartObject();
            writer.WriteString("scene", world.CurrentSceneName);
            writer.WriteNumber("frame", world.Frame);
            writer.WritePropertyName("time");
            // Written raw to control the digits: the format keeps at least one decimal, so 2
            // appears as 2.0 and 1.25 as 1.25. The invariant culture keeps the decimal point a
            // dot, as JSON requires.
            writer.WriteRawValue(Math.Round(world.Time, 6).ToString("0.0#####", CultureInfo.InvariantCulture));
            writer.WriteStartArray("screen");
            writer.WriteNumberValue(world.Screen.Width);
            writer.WriteNumberValue(world.Screen.Height);
            writer.WriteEndArray();

            writer.WriteStartObject("settings");
            foreach (var (key, value) in world.Settings.Snapshot()) writer.WriteNumber(key, value);
            writer.WriteEndObject();

            writer.WriteStartArray("objects");
            foreach (var obj in world.EnumerateObjects()) WriteObject(writer, obj);
            writer.WriteEndArray();

            foreach (var section in world.Automation.DumpSections)
            {
                writer.WritePropertyName(section.Name);
                // The property name is already written, so a section must write exactly one
                // complete value and leave each object or array it opens closed.
                section.Write(world, writer);
            }

            writer.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    private static void WriteObject(Utf8JsonWriter writer, SceneObject obj)
    {
        writer.WriteStartObject();
        writer.WriteString("path", obj.Path);
        writer.WriteString("name", obj.Name);
        writer.WriteBoolean("active", obj.ActiveSelf);
        writer.WritePropertyName("position");
        WriteVector(writer, obj.Position);
        writer.WritePropertyName("scale");
        WriteVector(writer, obj.LocalScale);

        writer.WriteStartObject("components");
        // The count starts afresh for each object. It goes by the short type name, so same-named
        // types from different namespaces are numbered together and no property name repeats.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var component in obj.Components)
        {
            var name = component.GetType().Name;
            // Two components of one type on an object keep apart as "Type", "Type (2)".
            seen[name] = seen.TryGetValue(name, out var count) ? count + 1 : 1;
            writer.WritePropertyName(seen[name] == 1 ? name : $"{name} ({seen[name]})");
            WriteComponent(writer, component);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter writer, Component component)
    {
        writer.WriteStartObject();
        // The engine's own components choose what to report through DescribeState. For components
        // from other assemblies the fields listed by their Kind are read by reflection, so those
        // need no dump code of their own.
        if (component.GetType().Assembly == EngineAssembly)
        {
            var state = new Dictionary<string, object?>(StringComparer.Ordinal);
            component.DescribeState(state);
            foreach (var (key, value) in state)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value, 0);
            }
        }
        else
        {
            foreach (var (name, field) in component.Kind.DumpFields)
            {
                writer.WritePropertyName(name);
                WriteValue(writer, field.GetValue(component), 0);
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The order of the cases matters: a string is also enumerable, so it must be met before the
    /// collection case or it would become an array of letters. Depth starts at 0 for a component's
    /// own value and grows by one inside each map or list.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case float number:
                WriteNumber(writer, number);
                break;
            case double number:
                WriteNumber(writer, number);
                break;
            // Decimals are written exactly, while floats and doubles go through WriteNumber and
            // are rounded.
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            // Writes the member's name; a value without a name comes out as its number in text.
            case Enum choice:
                writer.WriteStringValue(choice.ToString());
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because its upper half does not fit the long they
            // are converted to.
            case ulong number:
                writer.WriteNumberValue(number);
                break;
            case char letter:
                writer.WriteStringValue(letter.ToString());
                break;
            case Sprite sprite:
                writer.WriteStringValue(sprite.Name);
                break;
            case AudioClip clip:
                writer.WriteStringValue(clip.Name);
                break;
            case Template template:
                writer.WriteStringValue(template.Name);
                break;
            case SceneObject obj:
                WriteReference(writer, obj);
                break;
            // A component is shown as the path of the object it sits on, so two components of one
            // object read the same here.
            case Component component:
                WriteReference(writer, component.Object);
                break;
            case Color color:
                writer.WriteStringValue(color.ToString());
                break;
            case Vector2 v:
                writer.WriteStartArray();
                WriteNumber(writer, v.X);
                WriteNumber(writer, v.Y);
                writer.WriteEndArray();
                break;
            case Vector3 v:
                WriteVector(writer, v);
                break;
            // At the depth limit this guard fails and the map falls to the enumerable case, which
            // sends it on to be written as text.
            case IDictionary map when depth < MaxDepth:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    // JSON names must be strings, so a key such as 3 becomes "3", in the invariant
                    // culture so that the machine's language does not change it.
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            // Lists, sets and queues are arrays; a running routine or a lazy query (an enumerator too) is not a list.
            case IEnumerable items when value is not IEnumerator:
                // Eight nested levels, depths 0 to 7, are written as arrays; a collection at depth
                // 8 becomes a single string.
                if (depth >= MaxDepth) goto default;
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default:
                // Takes whatever no case above knows, such as an enumerator. The text comes from
                // the value's own ToString, which is the type name unless the type overrides it.
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void WriteReference(Utf8JsonWriter writer, SceneObject? obj)
    {
        // A destroyed object has no place in the scene any more; it reads as null, as the game sees it.
        if (obj is null || obj.IsDestroyed) writer.WriteNullValue();
        else writer.WriteStringValue(obj.Path);
    }

    private static void WriteVector(Utf8JsonWriter writer, Vector3 v)
    {
        writer.WriteStartArray();
        WriteNumber(writer, v.X);
        WriteNumber(writer, v.Y);
        WriteNumber(writer, v.Z);
        writer.WriteEndArray();
    }

    private static void WriteNumber(Utf8JsonWriter writer, double value)
    {
        // JSON has no number for NaN or the infinities and the writer throws on them, so they are
        // written as strings.
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // A float arrives here widened to double, so 0.1f is about 0.100000001; six significant
        // digits bring it back to 0.1.
        var rounded = RoundSignificant(value, 6);
        // Minus zero would read as "-0".
        writer.WriteNumberValue(rounded == 0 ? 0 : rounded);
    }

    /// <summary>Rounds to a number of significant digits, so float noise does not reach the dump.</summary>
    internal static double RoundSignificant(double value, int digits)
    {
        // Zero has no finite logarithm, so it must leave before the digit count below is worked
        // out.
        if (value == 0 || !double.IsFinite(value)) return value;
        // The decimals left once the digits before the point are counted. For 6 digits, 1234.5678
        // has a logarithm with floor 3, leaving 2 decimals and 1234.57; 0.00012345678 has floor
        // -4, leaving 9 and 0.000123457.
        var decimals = digits - 1 - (int)Math.Floor(Math.Log10(Math.Abs(value)));
        // Math.Round accepts at most 15 decimals and throws beyond that, hence the cap; a value as
        // small as 1E-20 therefore rounds to 0.
        if (decimals >= 0) return Math.Round(value, Math.Min(decimals, 15), MidpointRounding.AwayFromZero);
        // Reached when the whole part has more digits than wanted: 12345678 gives -2 decimals and
        // a scale of 100, so it is rounded as 123456.78 and comes back as 12345700.
        var scale = Math.Pow(10, -decimals);
        return Math.Round(value / scale, MidpointRounding.AwayFromZero) * scale;
    }
}
