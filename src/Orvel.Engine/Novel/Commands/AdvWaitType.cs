namespace Orvel.Engine.Novel.Commands;

/// <summary>The WaitType column: whether the scenario waits for a command's effect to end.</summary>
public enum AdvWaitType
{
    /// <summary>The command's own default.</summary>
    Default,
    Wait,
    NoWait,
}
