/*
 * Checks that a LiveList can be changed while it is being walked. Members carry an OnStep callback
 * that adds or removes members in the middle of a walk, and the Walk helper returns the names in
 * the order they were stepped.
 */
namespace Orvel.Engine.Tests;

public sealed class LiveListTests
{
    [Fact]
    public void Members_that_join_during_a_walk_are_stepped_at_its_end_and_ones_that_leave_are_neither_stepped_nor_kept()
    {
        var list = new LiveList<Member>();
        var (a, b, c, d) = (new Member("a"), new Member("b"), new Member("c"), new Member("d"));
        // Runs while a is being stepped: b is removed before its turn and so is skipped, while d
        // joins and is stepped at the end of the same walk.
        a.OnStep = () =>
        {
            list.Remove(b);
            list.Add(d);
        };
        c.OnStep = () =>
        {
            // Leaving and coming back within one walk keeps one place in the list.
            list.Remove(c);
            list.Add(c);
        };
        foreach (var member in new[] { a, b, c })
        {
            list.Add(member);
        }

        Assert.Equal(["a", "c", "d"], Walk(list));
        Assert.Equal(3, list.Count);

        a.OnStep = c.OnStep = null;
        // Adding b again puts it at the end, and the count of 1 shows that no stale entry was left
        // from its removal.
        list.Add(b);
        Assert.Equal(["a", "c", "d", "b"], Walk(list));
        Assert.Equal(1, list.CountWhere(static m => m.Name == "b"));
    }

    private static List<string> Walk(LiveList<Member> list)
    {
        var stepped = new List<string>();
        list.Walk(stepped, static (member, stepped) =>
        {
            // The name is noted before the callback runs, so a member that removes itself is still
            // recorded.
            stepped.Add(member.Name);
            member.OnStep?.Invoke();
        });
        return stepped;
    }

    private sealed class Member(string name) : ILiveMember
    {
        public string Name { get; } = name;

        public Action? OnStep { get; set; }

        public bool Wanted { get; set; }

        public bool Listed { get; set; }
    }
}
