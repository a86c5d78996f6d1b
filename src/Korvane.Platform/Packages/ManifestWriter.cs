/*
 * Turns a PackageManifest into indented UTF-8 JSON bytes. The public method walks assets,
 * materials and templates in list order and passes one Utf8JsonWriter down to private helpers,
 * each of which writes one complete piece at the writer's current position, so the order of calls
 * is the order of the text. Many optional values are left out when they hold the value a fresh
 * MaterialData or NodeData starts with. State machines, their templates and global variables are
 * already JSON and are copied through unchanged.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvane.Engine;

namespace Korvane.Platform.Packages;

/// <summary>Writes a manifest in the form <see cref="ManifestReader"/> reads; rotations as exact quaternions.</summary>
internal static class ManifestWriter
{
    public static byte[] Write(PackageManifest manifest)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, and disposing it does that. Its block
        // therefore has to close before the buffer is appended to and copied below, or the end of
        // the JSON would be missing. Disposing the writer leaves the stream open, so the final
        // newline can still be added.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", manifest.FormatVersion);
            w.WriteString("name", manifest.Name);
            w.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", asset.Name);
                w.WriteString("path", asset.Path);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("materials");
            foreach (var material in manifest.Materials)
            {
                WriteMaterial(w, material);
            }

            w.WriteEndArray();
            w.WriteStartArray("templates");
            foreach (var template in manifest.Templates)
            {
                w.WriteStartObject();
                w.WriteString("name", template.Name);
                w.WritePropertyName("root");
                WriteNode(w, template.Root);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            // An empty list of state machines still appears as an empty array, while the two lists
            // after it vanish when empty.
            Write(w, "stateMachines", manifest.StateMachines, always: true);
            Write(w, "machineTemplates", manifest.MachineTemplates, always: false);
            Write(w, "globalVariables", manifest.GlobalVariables, always: false);
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes one array of ready-made JSON objects under the key. With no entries it writes either
    /// an empty array or nothing at all, depending on the flag.
    /// </summary>
    private static void Write(Utf8JsonWriter w, string key, List<System.Text.Json.Nodes.JsonObject> entries, bool always)
    {
        if (entries.Count == 0 && !always)
        {
            return;
        }

        w.WriteStartArray(key);
        foreach (var entry in entries)
        {
            entry.WriteTo(w);
        }

        w.WriteEndArray();
    }

    private static void WriteMaterial(Utf8JsonWriter w, MaterialData material)
    {
        w.WriteStartObject();
        w.WriteString("name", material.Name);
        w.WriteString("shader", material.Shader);
        // Tests for null rather than zero, so an explicit queue of 0 is written and only an unset
        // one is omitted.
        if (material.RenderQueue is { } queue)
        {
            w.WriteNumber("renderQueue", queue);
        }

        if (material.Color is { } color)
        {
            Numbers(w, "color", color.R, color.G, color.B, color.A);
        }

        if (material.Texture is not null)
        {
            w.WriteString("texture", material.Texture);
        }

        if (material.Keywords.Count > 0)
        {
            w.WriteStartArray("keywords");
            foreach (var keyword in material.Keywords)
            {
                w.WriteStringValue(keyword);
            }

            w.WriteEndArray();
        }

        if (material.Properties.Count > 0)
        {
            w.WritePropertyName("properties");
            material.Properties.WriteTo(w);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one object of a template tree and, by calling itself, everything below it. Position,
    /// rotation and scale are written even at their defaults; the other values except the name
    /// appear only when they differ from the defaults in NodeData, so a changed default there needs
    /// the matching test changed here.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, NodeData node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (!node.Active)
        {
            w.WriteBoolean("active", false);
        }

        if (node.Layer != 0)
        {
            w.WriteNumber("layer", node.Layer);
        }

        if (node.Tag.Length > 0)
        {
            w.WriteString("tag", node.Tag);
        }

        Numbers(w, "position", node.Position.X, node.Position.Y, node.Position.Z);
        var q = node.Rotation;
        // The components go out in the order X, Y, Z, W, so an unrotated node gives 0, 0, 0, 1.
        Numbers(w, "rotation", q.X, q.Y, q.Z, q.W);
        Numbers(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
        if (node.Model is not null)
        {
            w.WriteString("model", node.Model);
        }

        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var component in node.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", component.Type);
                if (component.Settings.Count > 0)
                {
                    w.WritePropertyName("settings");
                    component.Settings.WriteTo(w);
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in node.Children)
            {
                WriteNode(w, child);
            }

            w.WriteEndArray();
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the values as one array of bare numbers. Formatting uses the invariant culture
    /// because a culture with a decimal comma would turn 0.5 into 0,5, which is not a JSON number.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values)
        {
            // NaN and the infinities have no JSON form. The exception leaves the whole write, so
            // the caller gets no bytes rather than a partial manifest.
            if (!float.IsFinite(v))
            {
                throw new InvalidOperationException($"{name} holds {v}, which JSON cannot carry");
            }

            // The shortest text that reads back to the same float.
            w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
        }

        w.WriteEndArray();
    }
}
