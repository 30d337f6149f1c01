/*
 * Loads a story in a fixed order and answers label lookups afterwards. LoadBook reads the setting
 * sheets, calls Boot, reads the scenario sheets and then checks the jumps; LoadSettingSheet and
 * LoadScenarioSheet do the single steps and can be called directly. Boot is the turning point: it
 * does its work once, before the first scenario sheet is read, and from then on setting sheets are
 * refused. Scenarios gather in one dictionary by label, which FindScenarioData serves to the
 * player, and the player calls Preload as it starts one.
 */
using System.Text.Json;
using Orvel.Engine.Content;
using Orvel.Engine.Novel.Commands;
using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel;

/// <summary>
/// The sheets of a story: setting sheets first, then scenario sheets whose rows become commands, found by label.
/// Authoring errors are reported with their place and never stop a load.
/// </summary>
public sealed class AdvDataManager
{
    private readonly AdvEngine _engine;
    private readonly Dictionary<string, AdvScenarioData> _scenarios = new(StringComparer.Ordinal);
    /// <summary>
    /// Commands that CheckJumps has already reported, so loading a second book does not repeat the
    /// errors of the first.
    /// </summary>
    private readonly HashSet<AdvCommand> _reportedJumps = [];
    private bool _booted;

    internal AdvDataManager(AdvEngine engine, AdvSystem system)
    {
        _engine = engine;
        Errors = new AdvSheetErrors(engine.Engine.Log);
        Settings = new AdvSettingDataManager(engine.Engine, system.EffectSettingFactory(), Errors);
    }

    public AdvSettingDataManager Settings { get; }

    public AdvSheetErrors Errors { get; }

    public IReadOnlyCollection<AdvScenarioData> Scenarios => _scenarios.Values;

    /// <summary>The scenario of a label (without its star), or null when no loaded sheet has it.</summary>
    public AdvScenarioData? FindScenarioData(string label) => _scenarios.GetValueOrDefault(label);

    /// <summary>
    /// Loads a book: a JSON file naming the setting sheets by kind ("texture", "character", "particle", "effect",
    /// "layer", "characterPosition") and the scenario sheets. False when the book itself cannot be read.
    /// </summary>
    public bool LoadBook(string path)
    {
        var text = _engine.Engine.Assets.LoadText(path);
        if (text is null)
        {
            Errors.Report(path, "the story book is missing");
            return false;
        }

        // A bad entry is reported and skipped, and the result is still true.
        // InvalidOperationException is caught as well because TryGetProperty throws it when the
        // root is, say, an array. Sheets read before a throw stay loaded.
        try
        {
            using var document = JsonDocument.Parse(text, AuthoredJson.Options);
            var root = document.RootElement;
            if (root.TryGetProperty("settings", out var settings) && settings.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in settings.EnumerateObject())
                {
                    // TryParse also accepts numbers, so "99" could pass as a kind that has no
                    // name; IsDefined rejects it.
                    if (!Enum.TryParse<AdvSettingKind>(entry.Name, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                    {
                        Errors.Report(path, $"'{entry.Name}' is not a setting sheet ({string.Join(", ", Enum.GetNames<AdvSettingKind>())})");
                        continue;
                    }

                    if (PathOf(path, entry.Value) is { } sheetPath)
                    {
                        LoadSettingFile(kind, sheetPath);
                    }
                }
            }

            // Runs even when the book lists no scenarios. A second book finds this done: its
            // setting sheets are reported as too late, while its scenarios are still added.
            Boot();
            if (root.TryGetProperty("scenarios", out var scenarios) && scenarios.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in scenarios.EnumerateArray())
                {
                    if (PathOf(path, entry) is { } sheetPath)
                    {
                        LoadScenarioFile(sheetPath);
                    }
                }
            }

            // Comes after the last sheet, so a jump may name a label from a sheet that is read
            // later than its own.
            CheckJumps();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Errors.Report(path, $"the story book is not valid JSON: {e.Message}");
            return false;
        }
    }

    public void LoadSettingSheet(AdvSettingKind kind, string name, string text)
    {
        if (_booted)
        {
            Errors.Report(name, "setting sheets are read before any scenario; this one came too late and is not read");
            return;
        }

        Settings.Table(kind).ReadSheet(AdvSheetReader.Read(name, text, Errors));
    }

    /// <summary>Reads a scenario sheet: each label row starts a scenario, each other row becomes a command of it.</summary>
    public void LoadScenarioSheet(string name, string text)
    {
        // Needed when no book was loaded: the settings must be ready, because each row is parsed
        // against them below.
        Boot();
        var sheet = AdvSheetReader.Read(name, text, Errors);
        var commands = _engine.Novel.Commands;
        AdvScenarioData? current = null;
        var reportedOrphans = false;
        foreach (var row in sheet.Rows)
        {
            var command = row.Cell(AdvColumn.COMMAND);
            if (command.StartsWith('*'))
            {
                // "* Intro " gives the label "Intro". A nameless label returns null and leaves the
                // current scenario in place, so the rows below it continue the one above.
                current = StartLabel(row, command[1..].Trim()) ?? current;
                continue;
            }

            if (current is null)
            {
                if (!reportedOrphans)
                {
                    reportedOrphans = true;
                    row.ReportError("rows before the first label are never played");
                }

                continue;
            }

            if (commands.Parse(row, Settings) is { } parsed)
            {
                current.Add(parsed);
            }
        }
    }

    /// <summary>Reports, once each, every jump and choice whose label no loaded sheet has (a book checks this once all its sheets are read).</summary>
    public void CheckJumps()
    {
        foreach (var scenario in _scenarios.Values)
        {
            foreach (var command in scenario.Commands)
            {
                var label = command switch
                {
                    AdvCommandJump jump => jump.Label,
                    AdvCommandSelection selection => selection.Label,
                    _ => null,
                };
                // Add comes last in the chain, so a command is marked only when its label is
                // really missing. An empty label is passed over here.
                if (label is { Length: > 0 } && !_scenarios.ContainsKey(label) && _reportedJumps.Add(command))
                {
                    command.RowData.ReportError(AdvColumn.ARG1, $"*{label} is not a label of any loaded sheet");
                }
            }
        }
    }

    /// <summary>Loads every graphic a scenario draws, once, so drawing never waits on a file.</summary>
    internal void Preload(AdvScenarioData scenario)
    {
        if (scenario.IsPreloaded)
        {
            return;
        }

        // Marked before loading, and the result of each load is ignored, so a missing graphic is
        // neither reported here nor tried again when the scenario is next started.
        scenario.IsPreloaded = true;
        var engine = _engine.Engine;
        foreach (var command in scenario.Commands)
        {
            foreach (var graphic in command.LoadGraphics)
            {
                AdvFileLoader.Preload(engine, graphic);
            }
        }
    }

    /// <summary>Initialises the settings and builds the layers, once, before the first scenario.</summary>
    internal void Boot()
    {
        if (_booted)
        {
            return;
        }

        _booted = true;
        Settings.BootInit();
        // If GraphicManager was not used before, this creates it together with its root canvas.
        // The sorting order passed on is the one set at this moment.
        _engine.GraphicManager.BuildLayers(_engine.SortingOrder);
    }

    private AdvScenarioData? StartLabel(AdvSheetRow row, string label)
    {
        if (label.Length == 0)
        {
            row.ReportError(AdvColumn.COMMAND, "a label row needs a name after '*'");
            return null;
        }

        if (_scenarios.TryGetValue(label, out var existing))
        {
            row.ReportError(AdvColumn.COMMAND, $"label *{label} is already defined at {existing.LabelRow}; the rows below this one are not played");
            // This scenario is not put in the dictionary. It collects the duplicate's rows so that
            // they do not run on into the scenario above, and no jump can find it; the first
            // definition keeps the label.
            return new AdvScenarioData(label, row);
        }

        var data = new AdvScenarioData(label, row);
        _scenarios.Add(label, data);
        return data;
    }

    /// <summary>
    /// Null has two causes: an empty path, which is passed over silently, and a value that is not a
    /// string, which is reported.
    /// </summary>
    private string? PathOf(string book, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() is { Length: > 0 } path ? path : null;
        }

        Errors.Report(book, $"a sheet path is a string, not {value.ValueKind}");
        return null;
    }

    private void LoadSettingFile(AdvSettingKind kind, string path)
    {
        if (_engine.Engine.Assets.LoadText(path) is { } text)
        {
            // Errors inside a sheet carry the file name alone, "Layer.tsv" for "novel/Layer.tsv",
            // while a missing file is reported with its full path.
            LoadSettingSheet(kind, Path.GetFileName(path), text);
        }
        else
        {
            Errors.Report(path, $"the {kind} sheet is missing");
        }
    }

    private void LoadScenarioFile(string path)
    {
        if (_engine.Engine.Assets.LoadText(path) is { } text)
        {
            LoadScenarioSheet(Path.GetFileName(path), text);
        }
        else
        {
            Errors.Report(path, "the scenario sheet is missing");
        }
    }
}
