/*
 * Picks a conversion by the type a member asks for. Convert takes the types that need the reader
 * or other objects, which are references, sound clips, listeners, lists and nested level data, and
 * hands the rest to ConvertStatic. Lists come back to Convert for each item, with the index added
 * to the path. The Read methods at the end check the JSON kind and the limits of single values,
 * and a bad value throws through ctx.Error. Ranges set on a member are not looked at during
 * conversion; CheckRange tests the finished value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rollway.Engine.Audio;

namespace Rollway.Engine.Scenes;

// Value conversion: a JSON value to the type a member asks for, with the scalars it is made of.
public sealed partial class SceneReader
{
    /// <summary>
    /// References need the complete set of ids, so types that hold them may be converted only in
    /// pass 2. The calls made in pass 1 ask for vectors and rotations alone.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string at, Ctx ctx)
    {
        // An int? given null becomes null and given 5 is converted as a plain int; the boxed int
        // fits the nullable member.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, at, ctx);
        }
        if (type == typeof(SceneObject))
        {
            return ReadObjectRef(v, at, ctx);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return ReadComponentRef(v, type, at, ctx);
        }
        if (type == typeof(AudioClip))
        {
            // null means no clip, while a name the library doesn't know is an error and never
            // turns into null.
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            string name = ReadString(v, at, ctx);
            return clips.Find(name) ?? throw ctx.Error(at, $"unknown sound clip \"{Short(name)}\" (see content/audio/clips.json)");
        }
        if (type == typeof(GameEvent))
        {
            return ReadListeners(v, at, ctx);
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = ReadList(v, elem, at, ctx);
            // The items come as a list of object, which a float[] member would not take, so an
            // array of the exact element type is filled from it. null is refused by ReadList; an
            // empty list gives an empty array.
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }
            return arr;
        }
        // Only List<T> itself matches, not its interfaces or subclasses. T is known only at run
        // time, so the items are added through the untyped IList.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(v, elem, at, ctx))
            {
                list.Add(item);
            }
            return list;
        }
        // Anything but a JSON object, null included, goes on to ConvertStatic, which refuses a
        // type it has no case for.
        if (type.IsDefined(typeof(LevelDataAttribute)) && v.ValueKind == JsonValueKind.Object)
        {
            var obj = Activator.CreateInstance(type)!;
            BindObject(obj, v, at, ctx);
            return obj;
        }
        return ConvertStatic(v, type, at, ctx);
    }

    /// <summary>Values that need no references: numbers, booleans, strings, enums, vectors, colours, rects, masks.</summary>
    private static object? ConvertStatic(JsonElement v, Type type, string at, Ctx ctx)
    {
        if (type == typeof(float))
        {
            return ReadFloat(v, at, ctx);
        }
        if (type == typeof(double))
        {
            return ReadDouble(v, at, ctx);
        }
        if (type == typeof(int))
        {
            return (int)ReadInteger(v, int.MinValue, int.MaxValue, at, ctx);
        }
        if (type == typeof(long))
        {
            // Numbers are read as double, which holds every whole number exactly up to 2^53, about
            // 9.007e15. The bound of 9e15 stays below that, so the cast to long loses nothing.
            return (long)ReadInteger(v, -9e15, 9e15, at, ctx);
        }
        if (type == typeof(bool))
        {
            return ReadBool(v, at, ctx);
        }
        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.Null ? null : ReadString(v, at, ctx);
        }
        if (type.IsEnum)
        {
            // Enum.TryParse also takes numbers, so "1" would pass as the member of that value; the
            // tests of the first character refuse such text. IsDefined drops names joined by
            // commas whose combined value is no member. Indexing [0] is in order because an empty
            // string has already failed to parse.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)
                && !char.IsDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            {
                return ev;
            }
            throw ctx.Error(at, $"expected one of {string.Join(", ", Enum.GetNames(type))}", v);
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, 2, "[x, y]", at, ctx);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = ReadFloats(v, 3, 3, "[x, y, z]", at, ctx);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, 4, "[x, y, z, w]", at, ctx);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // The file gives three angles, not the four parts of a quaternion; a list of four is
            // refused.
            var f = ReadFloats(v, 3, 3, "Euler angles [x, y, z] in degrees", at, ctx);
            return Euler.ToQuaternion(f[0], f[1], f[2]);
        }
        if (type == typeof(Color))
        {
            // A string that is no valid hex colour falls through to the last error of this block.
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c))
            {
                return c;
            }
            if (v.ValueKind == JsonValueKind.Array)
            {
                var f = ReadFloats(v, 3, 4, "a colour \"#RRGGBB\" or [r, g, b, a]", at, ctx);
                // Components are fractions, so [255, 0, 0] is refused. [1, 0.5, 0] passes and gets
                // an alpha of 1.
                if (f.Any(static x => x is < 0 or > 1))
                {
                    throw ctx.Error(at, "expected colour components from 0 to 1", v);
                }
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            throw ctx.Error(at, "expected a colour \"#RRGGBB\" or [r, g, b, a]", v);
        }
        if (type == typeof(Rect))
        {
            var f = ReadFloats(v, 4, 4, "[x, y, width, height]", at, ctx);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(LayerMask))
        {
            // A bare number is the mask's bits, while a number in a list is a layer's index: 3
            // means layers 0 and 1, but [3] means layer 3 alone, the mask 8.
            if (v.ValueKind == JsonValueKind.Number)
            {
                return new LayerMask((int)ReadInteger(v, int.MinValue, int.MaxValue, at, ctx));
            }
            if (v.ValueKind == JsonValueKind.Array)
            {
                int mask = 0;
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    // [0, 3] gives 1 | 8 = 9, and an empty list gives 0, a mask of no layers.
                    // Naming a layer twice changes nothing.
                    mask |= 1 << ReadLayer(e, $"{at}[{i++}]", ctx);
                }
                return new LayerMask(mask);
            }
            throw ctx.Error(at, "expected a mask: a number or a list of layer names", v);
        }
        throw ctx.Error(at, $"a {type.Name} cannot be given in level data");
    }

    /// <summary>
    /// Refuses a number, a vector, or an item of a list of them, outside the member's range (a value the physics
    /// library would throw on or turn NaN with).
    /// </summary>
    private static void CheckRange(object? value, LevelRangeAttribute range, JsonElement v, string at, Ctx ctx)
    {
        // The value must have been converted from this same v, so that item i of the list matches
        // v[i] and the error can name the one item that is out of range.
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                CheckRange(list[i], range, v[i], $"{at}[{i}]", ctx);
            }
            return;
        }
        // null passes, as an optional member left empty has nothing to check. A range put on a
        // member of another type, an int for example, is a mistake in the program and not in the
        // file, so it throws InvalidOperationException instead of a load error.
        string? expected = value switch
        {
            null => null,
            float f => range.Contains(f) ? null : "a number",
            Vector2 p => range.Contains(p.X) && range.Contains(p.Y) ? null : "[x, y], each",
            Vector3 p => range.Contains(p.X) && range.Contains(p.Y) && range.Contains(p.Z) ? null : "[x, y, z], each",
            _ => throw new InvalidOperationException($"a level range is for numbers and vectors, not a {value.GetType().Name} ({at})"),
        };
        if (expected is not null)
        {
            throw ctx.Error(at, $"expected {expected} from {range}", v);
        }
    }

    private List<object?> ReadList(JsonElement v, Type elem, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Error(at, "expected a list", v);
        }
        // Tested before any item is converted. The limit holds for each list by itself, so lists
        // inside a list are counted anew.
        if (v.GetArrayLength() > MaxListLength)
        {
            throw ctx.Error(at, $"a list holds at most {MaxListLength} items");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            items.Add(Convert(e, elem, $"{at}[{i}]", ctx));
            i++;
        }
        return items;
    }

    private static int ReadLayer(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // A layer is one bit of a 32-bit mask, hence 0 to 31.
            return (int)ReadInteger(v, 0, 31, at, ctx);
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            int l = LayerMask.NameToLayer(v.GetString()!);
            return l >= 0 ? l : throw ctx.Error(at, $"unknown layer \"{Short(v.GetString()!)}\"");
        }
        throw ctx.Error(at, "expected a layer name or number 0..31", v);
    }

    private static float ReadFloat(JsonElement v, string at, Ctx ctx)
    {
        double d = ReadDouble(v, at, ctx);
        // Compared as a double, before the cast: 1e39 is a valid double but would become infinity
        // as a float.
        if (Math.Abs(d) > float.MaxValue)
        {
            throw ctx.Error(at, "expected a number within the range of a float", v);
        }
        return (float)d;
    }

    private static double ReadDouble(JsonElement v, string at, Ctx ctx)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A number
        // too large for a double, such as 1e400, can come back as infinity, which IsFinite
        // refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw ctx.Error(at, "expected a number", v);
        }
        return d;
    }

    /// <summary>
    /// Returns a whole number still held in a double, which the caller casts; min and max must
    /// therefore fit the caller's type. The value counts, not the spelling: 3.0 and 1e3 pass, 2.5
    /// does not.
    /// </summary>
    private static double ReadInteger(JsonElement v, double min, double max, string at, Ctx ctx)
    {
        double d = ReadDouble(v, at, ctx);
        if (d != Math.Floor(d))
        {
            throw ctx.Error(at, "expected a whole number", v);
        }
        if (d < min || d > max)
        {
            // The invariant culture keeps the bounds written the same way on every machine.
            throw ctx.Error(at, string.Create(CultureInfo.InvariantCulture, $"expected a whole number from {min} to {max}"), v);
        }
        return d;
    }

    private static bool ReadBool(JsonElement v, string at, Ctx ctx) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ctx.Error(at, "expected true or false", v),
    };

    /// <summary>
    /// null is refused here, so a name, tag or id can't be null; ConvertStatic lets null through
    /// for string members before it calls this.
    /// </summary>
    private static string ReadString(JsonElement v, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            throw ctx.Error(at, "expected a string", v);
        }
        string s = v.GetString()!;
        if (s.Length > 65536)
        {
            throw ctx.Error(at, "a string holds at most 65536 characters");
        }
        return s;
    }

    /// <summary>
    /// Reads a list of min to max numbers; the result is as long as the list, which is how a colour
    /// tells whether alpha was given.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, int min, int max, string form, string at, Ctx ctx)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw ctx.Error(at, $"expected {form}", v);
        }
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Magnitudes stop at 1e9, far tighter than ReadFloat's limit. One bad item reports the
            // whole list with the expected form, not the item's index.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e9)
            {
                throw ctx.Error(at, $"expected {form}", v);
            }
            result[i++] = (float)d;
        }
        return result;
    }
}
