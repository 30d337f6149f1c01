/*
 * Checks the order in which StateMachine calls Enter, Execute and Exit, its behaviour on bad keys,
 * its log lines, and the lifetime of a Singleton. Build makes a machine with a Recorded state for
 * each Step, and these states all write to one shared list, so a test compares the full sequence
 * of calls. A state can be given an action to run inside its Enter, which is how a nested
 * transition is provoked.
 */
using Orvel.Client.Plumbing;
using Orvel.Client.Tests.Lua;

namespace Orvel.Client.Tests.Plumbing;

public sealed class StateMachineTests
{
    private enum Step
    {
        A,
        B,
        C,
    }

    [Fact]
    public void Transitions_exit_the_current_state_then_enter_the_next_and_the_first_only_enters()
    {
        var (machine, calls) = Build();

        // No state is current yet, so this Update calls nothing; the expected list starts with
        // A.Enter.
        machine.Update();
        machine.TransitionTo(Step.A);
        machine.Update();
        // Going to the state that is already current is not skipped: A exits and enters again.
        machine.TransitionTo(Step.A);
        machine.TransitionTo(Step.B);

        Assert.Equal(["A.Enter", "A.Execute", "A.Exit", "A.Enter", "A.Exit", "B.Enter"], calls);
        Assert.Equal(Step.B, machine.GetCurrentState()!.stateType);
    }

    [Fact]
    public void A_state_entering_another_finishes_that_transition_inside_its_enter()
    {
        // The inner transition runs while B's Enter is still on the stack. For B.Exit to come
        // next, B must already be current when its Enter is called, and the outer transition must
        // not set it back to B afterwards.
        var (machine, calls) = Build(enterOfB: m => m.TransitionTo(Step.C));

        machine.TransitionTo(Step.B);

        Assert.Equal(["B.Enter", "B.Exit", "C.Enter"], calls);
        Assert.Equal(Step.C, machine.GetCurrentState()!.stateType);
    }

    [Fact]
    public void A_second_registration_of_a_key_fails_and_an_unknown_key_leaves_the_exited_state_current()
    {
        var (machine, calls) = Build();
        machine.TransitionTo(Step.A);

        Assert.Throws<InvalidOperationException>(() => machine.AddState(Step.A, new Recorded(Step.A, calls, null, machine)));
        // The exit runs before the key is looked up, so A.Exit is recorded although the transition
        // fails. A remains current and has been exited without being entered again.
        Assert.Throws<KeyNotFoundException>(() => machine.TransitionTo((Step)42));

        Assert.Equal(["A.Enter", "A.Exit"], calls);
        Assert.Equal(Step.A, machine.GetCurrentState()!.stateType);
    }

    [Fact]
    public void With_logging_on_a_transition_logs_exit_naming_the_old_state_then_enter_naming_the_new()
    {
        using var host = new TestHost();
        var (machine, _) = Build();
        machine.TransitionTo(Step.A);
        // The switch is static, shared by all machines with the same type arguments, so it has to
        // be turned off again even when the transition throws. It goes on only after A was
        // entered, which keeps that entry out of the log.
        StateMachine<Recorded, Step>.enableLog = true;
        try
        {
            machine.TransitionTo(Step.B);
        }
        finally
        {
            StateMachine<Recorded, Step>.enableLog = false;
        }

        Assert.Equal(["StateMachine: currentState = A, Exit", "StateMachine: currentState = B, Enter"], host.Printed);
    }

    [Fact]
    public void Singleton_makes_one_instance_until_released()
    {
        var first = Singleton<List<int>>.Instance();

        Assert.Same(first, Singleton<List<int>>.Instance());
        // Release drops the shared instance, so the next call to Instance has to build a new one.
        Singleton<List<int>>.Release();
        Assert.NotSame(first, Singleton<List<int>>.Instance());
    }

    private static (StateMachine<Recorded, Step> Machine, List<string> Calls) Build(Action<StateMachine<Recorded, Step>>? enterOfB = null)
    {
        var machine = new StateMachine<Recorded, Step>();
        var calls = new List<string>();
        foreach (var step in Enum.GetValues<Step>())
        {
            // Only B gets the action; the other states merely record their calls.
            machine.AddState(step, new Recorded(step, calls, step == Step.B ? enterOfB : null, machine));
        }

        return (machine, calls);
    }

    private sealed class Recorded(Step step, List<string> calls, Action<StateMachine<Recorded, Step>>? onEnter, StateMachine<Recorded, Step> machine)
        : StateBase<Step>(step)
    {
        public override void Enter()
        {
            // Recorded before the action runs, so the calls of a nested transition come after this
            // Enter in the list.
            calls.Add($"{stateType}.Enter");
            onEnter?.Invoke(machine);
        }

        public override void Execute() => calls.Add($"{stateType}.Execute");

        public override void Exit() => calls.Add($"{stateType}.Exit");
    }
}
