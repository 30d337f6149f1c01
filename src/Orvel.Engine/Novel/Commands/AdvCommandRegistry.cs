using Orvel.Engine.Novel.Settings;
using Orvel.Engine.Novel.Sheets;

namespace Orvel.Engine.Novel.Commands;

/// <summary>
/// The commands a scenario sheet may name, without regard to case. Registering a name again replaces its command:
/// a game puts its own commands in place of the engine's this way.
/// </summary>
public sealed class AdvCommandRegistry
{
    public const string TEXT = "Text";

    private readonly Dictionary<string, AdvCommandFactory> _factories = new(StringComparer.OrdinalIgnoreCase);

    public AdvCommandRegistry()
    {
        Register(TEXT, static (row, settings) => new AdvCommandText(row, settings));
        Register("Character", static (row, settings) => new AdvCommandCharacter(row, settings));
        Register("CharacterOff", static (row, _) => new AdvCommandCharacterOff(row));
        Register("Bg", static (row, settings) => new AdvCommandBg(row, settings));
        Register("BgOff", static (row, _) => new AdvCommandBgOff(row));
        Register("Sprite", static (row, settings) => new AdvCommandSpriteDefault(row, settings));
        Register("SpriteOff", static (row, _) => new AdvCommandSpriteOff(row));
        Register("Particle", static (row, settings) => new AdvCommandParticleDefault(row, settings));
        Register("ParticleOff", static (row, _) => new AdvCommandParticleOff(row));
        Register("Move", static (row, _) => new AdvCommandMoveDefault(row));
        Register("Effect", static (row, settings) => new AdvCommandEffect(row, settings));
        Register("EffectOff", static (row, _) => new AdvCommandEffectOff(row));
        Register("Wait", static (row, _) => new AdvCommandWait(row));
        Register("Jump", static (row, _) => new AdvCommandJump(row));
        Register("Selection", static (row, _) => new AdvCommandSelection(row));
        Register("BgMovie", static (row, _) => new AdvCommandBgMovie(row));
        Register("BgMovieOff", static (row, _) => new AdvCommandBgMovieOff(row));
        Register("End", static (row, _) => new AdvCommandEnd(row));
    }

    public void Register(string name, AdvCommandFactory factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _factories[name] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    /// <summary>
    /// The command of a row: its Command cell names it (empty with a text is a text row). A row the engine cannot
    /// make a command of is reported and gives null.
    /// </summary>
    public AdvCommand? Parse(AdvSheetRow row, AdvSettingDataManager settings)
    {
        var name = row.Cell(AdvColumn.COMMAND);
        if (name.Length == 0)
        {
            if (row.IsEmptyCell(AdvColumn.TEXT))
            {
                row.ReportError(AdvColumn.COMMAND, "the row has neither a command nor a text");
                return null;
            }

            name = TEXT;
        }

        if (!_factories.TryGetValue(name, out var factory))
        {
            row.ReportError(AdvColumn.COMMAND, $"'{name}' is not a command");
            return null;
        }

        try
        {
            return factory(row, settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            row.ReportError(AdvColumn.COMMAND, $"'{name}' could not be read: {e.Message}");
            return null;
        }
    }
}
