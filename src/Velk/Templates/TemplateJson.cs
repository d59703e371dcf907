/*
 * Holds the one set of serializer options that template values go through, with converters that
 * give vectors, rotations and colours a compact form. The vector and rotation converters share
 * ReadNumbers and WriteNumbers, which insist on an exact count; the colour converter does its own
 * reading because it takes a string or an array of three or four channels. Malformed values end in
 * a JsonException, which TemplateInstantiator catches and logs for the single field.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velk.UI;

namespace Velk.Templates;

/// <summary>How field values are read from and written to template JSON. Any thread.</summary>
internal static class TemplateJson
{
    /// <summary>
    /// One shared instance, since the serializer caches type metadata per options object and would
    /// rebuild it for each new one.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // These settings govern members nested inside a field's value; the component's own field
        // names are matched by ComponentMembers. Without IncludeFields the serializer would ignore
        // public fields.
        var options = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            IncludeFields = true,
        };
        // Enums by name or by number.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        // Without these converters the four types would be read and written as objects with named
        // members, not as arrays or colour strings.
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new QuaternionConverter());
        options.Converters.Add(new ColorConverter());
        // Fills in the default reflection-based resolver, as none is set above, and locks the
        // options: a later change throws, so threads can share them.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// The reader must stand on the opening bracket and is left on the closing one, where the
    /// serializer expects a converter to stop. It is passed by ref because it is a struct, and a
    /// copy would not move the caller's position.
    /// </summary>
    public static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"{what} is written as an array of {count} numbers.");
        }

        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            // An array that is too short fails here: for a count of 3, [1, 2] meets the closing
            // bracket on the third read.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"{what} is written as an array of {count} numbers.");
            }

            values[i] = reader.GetSingle();
        }

        // An array that is too long fails here: for a count of 2, [1, 2, 3] gives a number where
        // the bracket must be.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException($"{what} is written as an array of {count} numbers.");
        }

        return values;
    }

    public static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var value in values)
        {
            // Throws an ArgumentException for NaN or infinity, which JSON numbers cannot express.
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "A 2D vector");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 3, "A 3D vector");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y, value.Z);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // W comes last, as in the constructor and in Write, so no rotation is [0, 0, 0, 1].
            // The numbers are not normalised.
            var v = ReadNumbers(ref reader, 4, "A rotation (x, y, z, w)");
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y, value.Z, value.W);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                try
                {
                    return Color.Parse(reader.GetString()!);
                }
                catch (FormatException ex)
                {
                    // Rewrapped because the instantiator's catch does not list FormatException;
                    // the original stays as the inner exception, whose message is the one logged.
                    throw new JsonException(ex.Message, ex);
                }
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("A colour is written as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 255.");
            }

            var channels = new List<byte>(4);
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The token type is tested first because TryGetByte throws on anything but a
                // number. It returns false for 256, -1 or 1.5, and the count test refuses a fifth
                // channel.
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out var channel) || channels.Count == 4)
                {
                    throw new JsonException("A colour is written as [r, g, b] or [r, g, b, a], each from 0 to 255.");
                }

                channels.Add(channel);
            }

            if (channels.Count < 3)
            {
                throw new JsonException("A colour is written as [r, g, b] or [r, g, b, a], each from 0 to 255.");
            }

            // Three channels mean opaque: [255, 0, 0] gives the same colour as "#FF0000FF".
            return new Color(channels[0], channels[1], channels[2], channels.Count == 4 ? channels[3] : (byte)255);
        }

        /// <summary>
        /// Written with all eight digits, which Color.Parse reads back unchanged: 58, 110, 190 with
        /// alpha 255 becomes "#3A6EBEFF".
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}
