using System.Text.Json;

namespace AssetPackages.Manifests;

/// <summary>Writes the layer's JSON files: indented, UTF-8, the same input always giving the same bytes.</summary>
internal static class JsonText
{
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", 1);
            body(writer);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
