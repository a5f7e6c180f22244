namespace Blueline.Enemies;

/// <summary>Forms a squad when it is created: hands <see cref="squadMembers"/> to <see cref="captain"/>.</summary>
public sealed class SquadMemberSetter : Component
{
    public SquadLeader? captain;
    public SquadFollower[] squadMembers = [];

    protected override void Awake()
    {
        if (captain == null) { Log.Error($"SquadMemberSetter on {Owner}: no captain"); return; }
        captain.SetSquad(squadMembers);
    }
}
