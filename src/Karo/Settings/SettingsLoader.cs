/*
 * Turns the JSON text of a settings file into a Settings asset. Load reads the file and passes its
 * text to Parse, which starts from a complete default asset and overwrites only the fields whose
 * values pass their checks, so a rejected value needs no undoing. ReadGame and ReadResources each
 * handle one section and bind template names to references; no template is loaded here, that
 * happens on a reference's first read. One FileErrors per parse words the problems and looks
 * fields up, and its Finish comes after both sections have been read.
 */
using System.Text.Json;
using Karo.Engine;

namespace Karo;

/// <summary>
/// Reads the root settings asset from one JSON file with a "GameSettings" and a "ResourcesSettings"
/// section; templates are named by resource name. Every problem is logged as an error naming the file,
/// the field and the value, and the field keeps its default: a bad file never stops the game.
/// </summary>
public static class SettingsLoader
{
    /// <summary>The most entries of "AvailableVehicles" read.</summary>
    public const int MaxVehicles = 64;

    /// <summary>
    /// These names serve both as the JSON keys and as the argument of ResourcesSettings.Reference,
    /// which throws on a name it does not list, so a new entry here needs a case there too.
    /// </summary>
    private static readonly string[] TemplateFields =
    [
        nameof(ResourcesSettings.PlayerControllerTemplate),
        nameof(ResourcesSettings.PlayerControllerTemplate_ForMobile),
        nameof(ResourcesSettings.OrbMainCamera),
        nameof(ResourcesSettings.DefaultGroundDetection),
    ];

    /// <summary>
    /// The settings in <paramref name="path"/>, templates resolved through <paramref name="registry"/>;
    /// none when the file does not exist or cannot be read (logged).
    /// </summary>
    public static Settings? Load(string path, ResourceRegistry registry)
    {
        string text;
        try
        {
            text = DataFileReader.ReadText(path);
        }
        catch (UnreadableFileException ex)
        {
            // The null returned after this differs from what Parse gives for bad JSON, which is a
            // usable default asset; callers have to handle both.
            Log.Error(ex.Missing ? $"Settings file '{path}' was not found." : $"Settings file '{path}' could not be read ({ex.Message}).");
            return null;
        }

        return Parse(text, path, registry);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in errors.</summary>
    public static Settings Parse(string json, string source, ResourceRegistry registry)
    {
        var file = new FileErrors(source);
        // Defaults come first so that every later failure can simply skip its field. The assets
        // are renamed before parsing, so even a text that fails to parse yields assets without
        // "(defaults)" in their names.
        var settings = Settings.CreateDefault();
        settings.Name = "Settings";
        settings.GameSettings!.Name = "GameSettings";
        settings.ResourcesSettings!.Name = "ResourcesSettings";
        JsonDocument doc;
        try
        {
            doc = DataJson.Parse(json, file.Source);
        }
        catch (InvalidDataException ex)
        {
            // Cuts the message's last character so that the sentence can run on after it; this
            // needs a message that is not empty.
            Log.Error($"{ex.Message[..^1]}; using the default settings.");
            return settings;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                file.Error($"the top level is {Describe(doc.RootElement)}, not an object; using the default settings");
                return settings;
            }

            // The empty prefix keeps the section names bare as dictionary keys, which is how
            // Section looks them up.
            var sections = file.Fields(doc.RootElement, "", [nameof(Settings.GameSettings), nameof(Settings.ResourcesSettings)]);
            if (file.Section(sections, nameof(Settings.GameSettings)) is { } game)
            {
                ReadGame(file, game, settings.GameSettings, registry);
            }

            if (file.Section(sections, nameof(Settings.ResourcesSettings)) is { } resources)
            {
                ReadResources(file, resources, settings.ResourcesSettings, registry);
            }
        }

        file.Finish();
        return settings;
    }

    private static void ReadGame(FileErrors file, JsonElement section, GameSettings game, ResourceRegistry registry)
    {
        // The prefix is part of the dictionary keys as well as of the error texts, so Fields and
        // Field must be given the same one or every field would count as missing.
        const string S = nameof(GameSettings) + ".";
        var fields = file.Fields(section, S, [nameof(GameSettings.EnumMeasurementSystem), nameof(GameSettings.LayerForAiDetection), nameof(GameSettings.AvailableVehicles)]);

        if (file.Field(fields, S + nameof(GameSettings.EnumMeasurementSystem), "KM") is { } unit)
        {
            // The exact name check comes before Enum.Parse, which alone would also accept a
            // numeric string such as "1". After it the parse cannot throw, and "km" is rejected.
            if (unit.ValueKind == JsonValueKind.String && Enum.GetNames<MeasurementSystem>().Contains(unit.GetString()))
            {
                game.EnumMeasurementSystem = Enum.Parse<MeasurementSystem>(unit.GetString()!);
            }
            else if (unit.ValueKind == JsonValueKind.Number && unit.TryGetInt32(out int n) && Enum.IsDefined((MeasurementSystem)n))
            {
                // Reached only for a whole number that a member of the enum has; 1.5 or a number
                // too large for an int fails TryGetInt32 and is reported instead.
                game.EnumMeasurementSystem = (MeasurementSystem)n;
            }
            else
            {
                file.BadValue(S + nameof(GameSettings.EnumMeasurementSystem), unit, "\"KM\" or \"Mile\"", "KM");
            }
        }

        if (file.Field(fields, S + nameof(GameSettings.LayerForAiDetection), "0") is { } layer)
        {
            // Layers are bit positions in a 32-bit mask, hence 0 to 31; 32 is reported and the
            // layer stays 0.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int n) && n is >= 0 and <= 31)
            {
                game.LayerForAiDetection = new Layer { value = n };
            }
            else
            {
                file.BadValue(S + nameof(GameSettings.LayerForAiDetection), layer, "a layer number from 0 to 31", "0");
            }
        }

        if (file.Field(fields, S + nameof(GameSettings.AvailableVehicles), "an empty list") is { } list)
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                file.BadValue(S + nameof(GameSettings.AvailableVehicles), list, "a list of template names", "an empty list");
                return;
            }

            // The game gives the first car of the list; a few dozen are more than any scene offers.
            int count = list.GetArrayLength();
            // Only reports the excess; the Take below does the cutting. With 70 entries, one error
            // is written and entries 0 to 63 are read.
            if (count > MaxVehicles)
            {
                file.Error($"field '{S}{nameof(GameSettings.AvailableVehicles)}' has {count} entries; the first {MaxVehicles} are used");
            }

            var references = new List<TemplateReference<VehicleController>>();
            int i = 0;
            foreach (var item in list.EnumerateArray().Take(MaxVehicles))
            {
                // The index advances for rejected entries too, so it gives the position in the
                // file: in ["a", 5, "b"] the last entry is [2] even though it becomes the second
                // reference.
                string field = $"{S}{nameof(GameSettings.AvailableVehicles)}[{i++}]";
                if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } name)
                {
                    if (!registry.Contains(name))
                    {
                        // Said here rather than by the reference, so a long list of wrong names is counted, not printed.
                        file.Error($"field '{field}' names the template \"{DataJson.Shown(name)}\", which is not a registered template resource; it reads as none");
                        continue;
                    }

                    // Only the name has been checked so far. Whether the template carries a
                    // VehicleController shows on the first read, and "a vehicle" completes the
                    // error logged then.
                    var r = new TemplateReference<VehicleController>(field, "a vehicle");
                    r.Bind(name, registry, file.Source);
                    references.Add(r);
                }
                else
                {
                    file.Error($"field '{field}' has the bad value {Describe(item)} (expected a template name); left out");
                }
            }

            // Also drops any vehicle list already built, so the next read of AvailableVehicles
            // resolves these references.
            game.SetVehicleReferences(references.ToArray());
        }
    }

    private static void ReadResources(FileErrors file, JsonElement section, ResourcesSettings resources, ResourceRegistry registry)
    {
        const string S = nameof(ResourcesSettings) + ".";
        var fields = file.Fields(section, S, TemplateFields);
        foreach (var name in TemplateFields)
        {
            if (file.Field(fields, S + name, "(no template)") is not { } value)
            {
                continue;
            }

            // An explicit null is a valid way to say "no template": it is accepted silently and
            // the reference stays unbound, whereas an absent field is reported.
            if (value.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            // Bind puts the name into its error text as it stands, so a name holding a line break
            // or other control character is turned away before it gets there.
            if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } template && !template.Any(char.IsControl))
            {
                // An unregistered name is still bound, unlike in the vehicle list. Bind logs it
                // directly, outside the lines that FileErrors counts.
                resources.Reference(name).Bind(template, registry, file.Source);
            }
            else
            {
                file.BadValue(S + name, value, "a template name or null", "(no template)");
            }
        }
    }

    /// <summary>
    /// Lists and objects are named by kind only, which keeps a whole subtree out of an error line;
    /// other values appear as their JSON text.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => DataJson.Shown(e.GetRawText()),
    };

    /// <summary>Error texts for one file; after the first few the rest are counted in one line.</summary>
    private sealed class FileErrors
    {
        private readonly ProblemLines lines;

        public FileErrors(string path)
        {
            Source = $"Settings file '{path}'";
            lines = new ProblemLines(Source, LogLevel.Error);
        }

        public string Source { get; }

        /// <summary>
        /// Adds the closing period, so the texts passed in must not end with one.
        /// </summary>
        public void Error(string what) => lines.Write($"{Source}: {what}.");

        public void Finish() => lines.Finish();

        /// <summary>
        /// The fallback is only wording; nothing is assigned here, so it has to match the default
        /// the field already holds.
        /// </summary>
        public void BadValue(string field, JsonElement value, string expected, string fallback) =>
            Error($"field '{field}' has the bad value {Describe(value)} (expected {expected}); using the default {fallback}");

        /// <summary>The known fields of an object; unknown ones are reported.</summary>
        public Dictionary<string, JsonElement> Fields(JsonElement obj, string prefix, string[] known)
        {
            var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                // Names match by exact case: "gameSettings" is reported as unknown, and then
                // GameSettings as missing.
                if (Array.IndexOf(known, p.Name) >= 0)
                {
                    // The clone does not depend on the document, which Parse disposes. If a field
                    // is repeated, the last value replaces the earlier ones.
                    found[prefix + p.Name] = p.Value.Clone();
                }
                else
                {
                    Error($"unknown field '{prefix}{DataJson.Shown(p.Name)}' (value {Describe(p.Value)}); ignored");
                }
            }

            return found;
        }

        /// <summary>A field's value, or none after reporting it missing.</summary>
        public JsonElement? Field(Dictionary<string, JsonElement> fields, string name, string fallback)
        {
            // A JSON null counts as present and comes back as an element of kind Null, so callers
            // must test for it themselves.
            if (fields.TryGetValue(name, out var v))
            {
                return v;
            }

            Error($"missing field '{name}'; using the default {fallback}");
            return null;
        }

        public JsonElement? Section(Dictionary<string, JsonElement> fields, string name)
        {
            // A missing section gives this one error; its fields are not reported one by one,
            // because its reader is then never called.
            if (Field(fields, name, "values") is not { } section)
            {
                return null;
            }

            if (section.ValueKind != JsonValueKind.Object)
            {
                BadValue(name, section, "an object", "values");
                return null;
            }

            return section;
        }
    }
}
