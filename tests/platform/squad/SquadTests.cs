/*
 * Checks how a squad forms up around its leader. SquadLeader works out a slot for each member from
 * shape, spacing and heading, and each SquadFollower steers its NavAgent to its slot. The tests
 * cover the slot table alone, then a walking and turning captain whose members come from a
 * SquadMemberSetter, and last the ways a member stops following.
 */
using System.Numerics;
using Blueline.Enemies;

namespace Blueline.Tests.Platform.Squad;

public class SquadTests
{
    // Slot offsets (right, ahead) of the first four members, per shape, at a spacing of 2.
    [Theory]
    [InlineData(FormationShape.Wedge, "2,-2 -2,-2 4,-4 -4,-4")]
    [InlineData(FormationShape.Line, "2,0 -2,0 4,0 -4,0")]
    [InlineData(FormationShape.Column, "1,-2 -1,-2 1,-4 -1,-4")]
    [InlineData(FormationShape.File, "0,-2 0,-4 0,-6 0,-8")]
    public void EachShapePutsItsSlotsBesideAndBehindTheLeader(FormationShape shape, string expected)
    {
        using var t = new TestEngine();
        SquadLeader leader = null!;
        t.Load(s => { leader = s.Create("Captain").AddComponent<SquadLeader>(); leader.Shape = shape; leader.Spacing = 2f; });
        // Members fill the slots in pairs, right before left, and each pair lies one step further
        // out. For the wedge at spacing 2, slots 0 and 1 are at 2 to the side and 2 back, slots 2
        // and 3 at 4 and 4. The file has no pairs: slot i is 2 * (i + 1) straight back.
        var got = string.Join(" ", Enumerable.Range(0, 4).Select(i => { var o = leader.SlotOffset(i); return $"{o.X:0},{o.Y:0}"; }));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void MembersHandedOverBySetterKeepTheirSlotsAsTheCaptainWalksAndTurns()
    {
        using var t = new TestEngine();
        SquadLeader leader = null!;
        NavAgent captainLegs = null!;
        var members = new List<SquadFollower>();
        t.Load(s =>
        {
            var captain = s.Create("Captain");
            captainLegs = captain.AddComponent<NavAgent>();
            captainLegs.Speed = 1.5f;
            leader = captain.AddComponent<SquadLeader>();
            leader.Agent = captainLegs;
            leader.Spacing = 2.5f;
            for (int i = 0; i < 3; i++)
            {
                var m = s.Create($"Member {i}");
                m.Transform.Position = new Vector3(-3 + 3 * i, 0, -6);
                m.AddComponent<NavAgent>();
                members.Add(m.AddComponent<SquadFollower>());
            }
            // The setter carries the references and hands them to the leader during Load, so the
            // membership can be checked before the first step. Slots follow the order of this
            // list.
            var setter = new SquadMemberSetter { captain = leader, squadMembers = [.. members] };
            s.Create("Setter").AddComponent(setter);
        });
        Assert.Equal(members, leader.Members);
        Assert.Equal([0, 1, 2], members.Select(m => m.Slot));
        // At 1.5 m/s the captain covers up to 21 m in 14 s, enough for the 20 m leg.
        captainLegs.SetDestination(new Vector3(0, 0, 20));
        t.Engine.StepSeconds(14f);
        captainLegs.SetDestination(new Vector3(20, 0, 20));
        // Six seconds are at most 9 m of the next 20 m, so the captain is still walking when the
        // looser limit of 1.6 m is checked.
        t.Engine.StepSeconds(6f);
        // On the move, every member is near its slot of the captain's heading (+X now).
        Near.Equal(Vector3.UnitX, leader.Heading, 0.05f);
        foreach (var m in members)
            Assert.True(Vector3.Distance(m.Transform.Position, m.SlotTarget) < 1.6f, $"{m.Owner.Name} at {m.Transform.Position}, slot {m.SlotTarget}");
        // Sixteen seconds in total are enough for the second leg, so the captain now stands and
        // the members can close up to 0.5 m.
        t.Engine.StepSeconds(10f);
        foreach (var m in members) Assert.True(Vector3.Distance(m.Transform.Position, m.SlotTarget) < 0.5f, $"{m.Owner.Name} settles in its slot");
        // A wedge behind a captain heading +X: first member on its right (-Z side) and behind (-X).
        var c = leader.Transform.Position;
        // With a spacing of 2.5 and the captain near (20, 0, 20), the first slot is about (17.5,
        // 0, 17.5) and the second (17.5, 0, 22.5). The margin of 1 m tells the sides apart without
        // asking for exact places.
        Assert.True(members[0].Transform.Position.X < c.X - 1f && members[0].Transform.Position.Z < c.Z - 1f);
        Assert.True(members[1].Transform.Position.X < c.X - 1f && members[1].Transform.Position.Z > c.Z + 1f);
    }

    [Fact]
    public void AReleasedOrRemovedMemberNoLongerFollows()
    {
        using var t = new TestEngine();
        SquadLeader leader = null!;
        SquadFollower a = null!, b = null!;
        t.Load(s =>
        {
            leader = s.Create("Captain").AddComponent<SquadLeader>();
            var ao = s.Create("A"); ao.AddComponent<NavAgent>(); a = ao.AddComponent<SquadFollower>();
            var bo = s.Create("B"); bo.AddComponent<NavAgent>(); b = bo.AddComponent<SquadFollower>();
        });
        // Nulls are dropped and a repeated member keeps its first place, so two members remain.
        leader.SetSquad([a, null, a, b]);
        Assert.Equal([a, b], leader.Members);
        // Gives both members time to reach their slots; otherwise they could still be walking when
        // the positions are taken.
        t.Engine.StepSeconds(3f);
        // The two ways out differ: Released is a flag on the follower, while Remove takes the
        // member off the leader's list and clears its Leader.
        a.Released = true;
        leader.Remove(b);
        Assert.Null(b.Leader);
        Assert.Empty(leader.Members.Where(m => m == b));
        var (pa, pb) = (a.Transform.Position, b.Transform.Position);
        // The jump of 10 m moves the slots far away, so a member that still followed would have to
        // move. The positions are compared exactly.
        leader.Transform.Position = new Vector3(10, 0, 0);
        t.Engine.StepSeconds(2f);
        Assert.Equal(pa, a.Transform.Position);
        Assert.Equal(pb, b.Transform.Position);
    }
}
