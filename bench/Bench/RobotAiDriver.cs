using System.Globalization;
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Runtime;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// The robots' own way of choosing where to go, replayed on the player's hole through the joystick: every few
/// seconds a weaker hole within 40 units (by the match's AI profile's odds), else the nearest building small
/// enough (by its odds), else a random spot up to 30 units away; a new choice when the time of the action runs
/// out, the target is gone or reached, or the hole stalls on the x axis; a first drive to the rally point when
/// the profile says so. Only the robots' team play is left out: it has nobody to feed, and its rubber band
/// measures against the player, who is this hole.
/// </summary>
internal sealed class RobotAiDriver(GameHost host) : SteeringFinger(host)
{
    private const float PreyReach = 40f;
    private const int LockedPrey = 5;
    private const int LockedBuildings = 4;

    private bool configured;
    private int attackPlayerOdds, attackBuildingOdds;
    private bool findPark;
    private Vector3 targetPosition;
    private Transform? target;
    private float actionLimitTime = 5f;
    private bool lookRes;
    private readonly List<Transform?> lockBuildings = new();
    private List<Transform> chaseBuildings = new();
    private int chaseLevel;
    private Vector3 lastPosition;
    private float moveTime, nextTime;

    protected override Vector2? Heading(Player player)
    {
        if (!configured) Configure(player);
        if (chaseLevel != player.HoleLevel)
        {
            chaseLevel = player.HoleLevel;
            chaseBuildings = ScenePool.GetEateBuildings(player.HoleRadius);
        }
        float dt = Time.DeltaTime;
        var here = player.Transform.Position;
        actionLimitTime -= dt;
        if (actionLimitTime <= 0f)
        {
            lookRes = false;
            SetAction(player);
        }
        if (target != null)
        {
            targetPosition = target.Position;
            if (!target.SceneObject.ActiveInHierarchy) SetAction(player);
        }
        var offset = targetPosition - here;
        float distance = offset.Length();
        float reach = player.HoleRadius * 0.5f;
        if (distance < reach)
        {
            float wait = player.HoleLevel <= 3 ? player.HoleRadius / player.MoveSpeed * 2f + 0.2f : reach / player.MoveSpeed;
            nextTime += dt;
            if (nextTime > wait)
            {
                SetAction(player);
                lookRes = false;
                nextTime = 0f;
            }
        }
        moveTime += dt;
        if (moveTime > 0.2f)
        {
            moveTime = 0f;
            if (lastPosition.X == 0f || MathF.Abs(here.X - lastPosition.X) < 0.1f)
            {
                lastPosition = here;
                SetAction(player);
            }
        }
        var flat = new Vector2(offset.X, offset.Z);
        return flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : null;
    }

    private void Configure(Player player)
    {
        configured = true;
        var row = ConfigMgr.AiConfig.TryGetValue(CommonData.AiFlag, out var r) ? r : null;
        string Cell(int column) => row is not null && column < row.Length ? row[column].Split('|')[(int)RobotType.High].Trim() : "0";
        findPark = Cell(1) == "1";
        attackPlayerOdds = int.Parse(Cell(2), CultureInfo.InvariantCulture);
        attackBuildingOdds = int.Parse(Cell(3), CultureInfo.InvariantCulture);
        // The player's number, 1000, is even: the first rally point.
        if (findPark && SceneMgr.Instance.ScenePool is { TrRes1: { } park })
        {
            lookRes = true;
            actionLimitTime = 20f;
            target = park;
        }
        else
        {
            SetAction(player);
        }
    }

    private void SetAction(Player player)
    {
        if (lookRes) return;
        int draw = RandomSource.Current.Range(0, 100);
        if (AttackPlayer(player) && draw < attackPlayerOdds) actionLimitTime = 3f;
        else if (AttackNearBuilding(player) && draw < attackBuildingOdds) actionLimitTime = 5f;
        else
        {
            target = null;
            var p = player.Transform.Position;
            var random = RandomSource.Current;
            targetPosition = new Vector3(p.X + random.Range(-30, 30), 0f, p.Z + random.Range(-30, 30));
            actionLimitTime = 3f;
        }
    }

    private bool AttackPlayer(Player player)
    {
        if (target != null && target.SceneObject.GetComponent<BaseHole>() != null) return false;
        target = null;
        var here = player.Transform.Position;
        var holes = PlayerPool.GetPlayers();
        var candidates = new List<(Transform T, float D)>();
        foreach (var h in holes)
        {
            if (h == null || ReferenceEquals(h, player)) continue;
            if (h.IsDead && lockBuildings.Contains(h.Transform)) continue;
            float d = Vector3.Distance(h.Transform.Position, here);
            if (d < PreyReach && h.HoleLevel < player.HoleLevel) candidates.Add((h.Transform, d));
        }
        if (candidates.Count == 0) return false;
        candidates.Sort((a, b) => a.D.CompareTo(b.D));
        target = candidates[0].T;
        lockBuildings.Add(target);
        if (lockBuildings.Count > LockedPrey) lockBuildings.RemoveAt(0);
        return true;
    }

    private bool AttackNearBuilding(Player player)
    {
        chaseBuildings.RemoveAll(t => t == null || !t.SceneObject.ActiveInHierarchy);
        var here = player.Transform.Position;
        float limit = player.HoleLevel > 1 ? player.HoleRadius * 2f / 3f : 0.6f;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in chaseBuildings)
        {
            if (lockBuildings.Contains(t)) continue;
            var building = t.SceneObject.GetComponent<BaseBuilding>();
            if (building == null || !(building.EatedSize < player.HoleRadius) || !(building.EatedSize < limit)) continue;
            float d = Vector3.Distance(t.Position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        target = best;
        lockBuildings.Add(best);
        if (lockBuildings.Count > LockedBuildings || chaseBuildings.Count < lockBuildings.Count) lockBuildings.RemoveAt(0);
        return best != null;
    }
}
