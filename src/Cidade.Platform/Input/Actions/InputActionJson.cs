/*
 * Converts between the JSON text of an action asset and an InputActionAsset. TryRead parses the
 * text, then has ReadMap and ReadScheme fill a new asset entry by entry, with one problem list
 * passed through all of them. Text that cannot be parsed, or whose root is not an object, fails
 * the read, while a faulty entry inside only adds to that list or falls back to a default. Write
 * walks a finished asset and emits the property names the readers look up, so a property renamed
 * or added on one side needs the same change on the other.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cidade.Platform.Core;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// The JSON form of an action asset: { version (optional, kept), name, maps: [ { name, id, actions: [ { name, type, id,
/// expectedControlType, processors, interactions, initialStateCheck } ], bindings: [ { name,
/// id, path, interactions, processors, groups, action, isComposite, isPartOfComposite } ] } ],
/// controlSchemes: [ { name, bindingGroup, devices: [ { devicePath, isOptional, isOR } ] } ] }.
/// </summary>
internal static class InputActionJson
{
    public static bool TryRead(string json, out InputActionAsset asset, out string error)
    {
        // Set before any check, so a failed read still hands back an empty, unnamed asset and not
        // null.
        asset = new InputActionAsset();
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the action asset text is empty";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = $"the action asset is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstLine(e.Message)}";
            return false;
        }
        // The elements read below are views into this document and stop working once it is
        // disposed. The asset therefore takes only strings, numbers and flags from them, never a
        // JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the root is tested here, as each
            // entry is before its properties are read.
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the action asset must be a JSON object, not {root.ValueKind.ToString().ToLowerInvariant()}";
                return false;
            }
            var problems = new List<string>();
            asset = new InputActionAsset(Str(root, "name"));
            // The kind is tested first because TryGetInt32 throws on a non-number. A version of
            // 1.5 or "2" leaves Version null and is not reported.
            if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v)) asset.Version = v;
            foreach (var m in Array(root, "maps", problems)) ReadMap(asset, m, problems);
            foreach (var s in Array(root, "controlSchemes", problems)) ReadScheme(asset, s, problems);
            foreach (var p in problems) Log.Warning($"input asset {asset.Name}: {p}");
            asset.loadProblems.AddRange(problems);
        }
        return true;
    }

    private static void ReadMap(InputActionAsset asset, JsonElement m, List<string> problems)
    {
        if (m.ValueKind != JsonValueKind.Object) { problems.Add("a map entry is not an object; skipped"); return; }
        var name = Str(m, "name");
        if (name.Length == 0) { problems.Add("a map without a name was skipped"); return; }
        // AddActionMap would return the existing map for a repeated name, and this entry's actions
        // and bindings would then be mixed into it. The lookup ignores case and also matches ids,
        // so "menu" after "Menu" is skipped.
        if (asset.FindActionMap(name) is not null) { problems.Add($"second map '{name}' skipped"); return; }
        // A missing id must arrive as null, since only null makes AddActionMap derive one from the
        // names; an empty string would be kept as the id.
        var map = asset.AddActionMap(name, NonEmpty(Str(m, "id")));
        foreach (var a in Array(m, "actions", problems))
        {
            if (a.ValueKind != JsonValueKind.Object) { problems.Add($"an action entry of map {name} is not an object; skipped"); continue; }
            var actionName = Str(a, "name");
            if (actionName.Length == 0) { problems.Add($"an action without a name in map {name} was skipped"); continue; }
            if (map.FindAction(actionName) is not null) { problems.Add($"second action '{actionName}' in map {name} skipped"); continue; }
            var typeText = Str(a, "type");
            // Enum.TryParse also accepts digits, even for undefined values, so text such as "1" or
            // "99" is turned away by the integer test. Names match in any case. A missing type
            // becomes Value without a problem line.
            if (!Enum.TryParse<InputActionType>(typeText, true, out var type) || int.TryParse(typeText, out _))
            {
                if (typeText.Length > 0) problems.Add($"action {name}/{actionName} has unknown type '{typeText}'; read as Value");
                type = InputActionType.Value;
            }
            var id = Str(a, "id");
            map.AddRawAction(new InputAction(map, actionName, id.Length > 0 ? id : InputActionAsset.MakeId(asset.Name, name, actionName), type,
                Str(a, "expectedControlType"), Str(a, "processors"), Str(a, "interactions"), Bool(a, "initialStateCheck")));
        }
        // Tells whether the latest binding that is not a part was a composite. Parts leave it
        // unchanged: in composite, part, part, plain, part, the first two parts belong to the
        // composite and the last is reported.
        bool afterComposite = false;
        foreach (var b in Array(m, "bindings", problems))
        {
            if (b.ValueKind != JsonValueKind.Object) { problems.Add($"a binding entry of map {name} is not an object; skipped"); continue; }
            var binding = new InputBinding
            {
                Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Interactions = Str(b, "interactions"),
                Processors = Str(b, "processors"), Groups = Str(b, "groups"), Action = Str(b, "action"),
                IsComposite = Bool(b, "isComposite"), IsPartOfComposite = Bool(b, "isPartOfComposite"),
            };
            if (binding.IsPartOfComposite && !afterComposite)
                problems.Add($"binding part '{binding.Name}' ({binding.Path}) of map {name} follows no composite; it reads nothing");
            else if (!binding.IsPartOfComposite) afterComposite = binding.IsComposite;
            // Needs the actions loop above to have run. A binding that names an action skipped
            // there is reported here too.
            if (!binding.IsPartOfComposite && !map.Actions.Any(x => map.Drives(binding, x)))
                problems.Add($"binding '{binding.Path}' of map {name} names no action of the map ('{binding.Action}')");
            // Bindings reported above are still added; only entries that are not objects are left
            // out.
            map.AddRaw(binding);
        }
    }

    private static void ReadScheme(InputActionAsset asset, JsonElement s, List<string> problems)
    {
        if (s.ValueKind != JsonValueKind.Object) { problems.Add("a control scheme entry is not an object; skipped"); return; }
        var name = Str(s, "name");
        if (name.Length == 0) { problems.Add("a control scheme without a name was skipped"); return; }
        // Without a group of its own the scheme uses its name as the group, as the public
        // AddControlScheme does.
        var group = Str(s, "bindingGroup");
        var devices = new List<InputDeviceRequirement>();
        foreach (var d in Array(s, "devices", problems))
            if (d.ValueKind == JsonValueKind.Object)
                devices.Add(new InputDeviceRequirement(Str(d, "devicePath"), Bool(d, "isOptional"), Bool(d, "isOR")));
        asset.AddControlScheme(new InputControlScheme(name, group.Length > 0 ? group : name, devices));
    }

    /// <summary>
    /// A missing or null list counts as empty without a problem; any other kind that is not an
    /// array is reported. The parent must be an object.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement parent, string name, List<string> problems)
    {
        if (!parent.TryGetProperty(name, out var p) || p.ValueKind == JsonValueKind.Null) return [];
        if (p.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"'{name}' is not a list; ignored");
            return [];
        }
        return p.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Absent, null and non-string values all come back as "", so callers cannot tell them apart: a
    /// name of 5 counts as no name.
    /// </summary>
    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";

    /// <summary>
    /// Only a literal true counts; "true" in quotes or 1 gives false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.True;

    private static string? NonEmpty(string s) => s.Length > 0 ? s : null;

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return (n < 0 ? s : s[..n]).Trim();
    }

    // ------------------------------------------------------------------ writing

    public static string Write(InputActionAsset asset)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so this inner block must end, which flushes it, before the stream is
        // read below. The relaxed encoder keeps a path such as <Keyboard>/c readable, where the
        // default one would escape the angle brackets.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            if (asset.Version is { } version) w.WriteNumber("version", version);
            w.WriteString("name", asset.Name);
            w.WriteStartArray("maps");
            foreach (var m in asset.Maps)
            {
                w.WriteStartObject();
                w.WriteString("name", m.Name);
                // Ids derived while reading are written out as well, so later reads take them from
                // the text even if a name has changed.
                w.WriteString("id", m.Id);
                w.WriteStartArray("actions");
                foreach (var a in m.Actions)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    // Written by name because the reader refuses numeric types.
                    w.WriteString("type", a.Type.ToString());
                    w.WriteString("id", a.Id);
                    w.WriteString("expectedControlType", a.ExpectedControlType);
                    w.WriteString("processors", a.Processors);
                    w.WriteString("interactions", a.Interactions);
                    w.WriteBoolean("initialStateCheck", a.InitialStateCheck);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("bindings");
                // List order carries meaning: a part belongs to the composite before it, so
                // sorting here would break composites on the next read.
                foreach (var b in m.Bindings)
                {
                    w.WriteStartObject();
                    w.WriteString("name", b.Name);
                    w.WriteString("id", b.Id);
                    w.WriteString("path", b.Path);
                    w.WriteString("interactions", b.Interactions);
                    w.WriteString("processors", b.Processors);
                    w.WriteString("groups", b.Groups);
                    w.WriteString("action", b.Action);
                    w.WriteBoolean("isComposite", b.IsComposite);
                    w.WriteBoolean("isPartOfComposite", b.IsPartOfComposite);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("controlSchemes");
            foreach (var s in asset.ControlSchemes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("bindingGroup", s.BindingGroup);
                w.WriteStartArray("devices");
                foreach (var d in s.Devices)
                {
                    w.WriteStartObject();
                    w.WriteString("devicePath", d.DevicePath);
                    w.WriteBoolean("isOptional", d.IsOptional);
                    w.WriteBoolean("isOR", d.IsOR);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
