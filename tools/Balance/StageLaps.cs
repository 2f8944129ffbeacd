using System.Numerics;
using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Balance;

/// <summary>
/// Keeps a stage running for as long as a measurement wants: at SuperStar with a full column, the bot
/// steering, and near the end spot the idol goes back to the start with every object of the map set up
/// again (the same objects, so nothing is made anew).
/// </summary>
public sealed class StageLaps
{
    private readonly MainGameManager _manager;
    private readonly StageBot _bot;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _parts = new();
    private readonly float _lapEnd;

    public int Laps { get; private set; }

    /// <summary>Starts the run of the stage that is set up now.</summary>
    /// <param name="lapEnd">Where a lap ends and the idol goes back to the start; by default just before the end spot.</param>
    public StageLaps(World world, MainGameManager manager, BotStyle style = BotStyle.Careful, bool superStar = true, float? lapEnd = null)
    {
        _manager = manager;
        var map = manager.m_curStageMap!;
        _lapEnd = lapEnd ?? map.m_EndSpot!.Transform.Position.Z - 6f;
        Collect(map.Transform);
        manager.m_InGame!.OnClickTouchStart();
        if (superStar)
        {
            manager.AddStarGauge(100);
            var player = manager.GetPlayer()!;
            int slots = player.m_listFanFollow.Count;
            for (int i = 0; i < slots; i++) player.AddFan(slots);
        }
        _bot = new StageBot(world, manager, style);
    }

    public int Followers => _manager.GetPlayer()!.m_listFanFollow.Count(s => !s.IsEmpty());

    /// <summary>Before each frame: a new lap when the end is near, and the bot's drag sample.</summary>
    public void BeforeFrame()
    {
        var body = _manager.m_movehandler!.Transform;
        if (body.Position.Z > _lapEnd) NewLap(body);
        _bot.Drive();
    }

    private void Collect(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var o = c.SceneObject;
            if (o.GetComponent<ObjectEvent>() is not null || o.GetComponent<ObjectNpc>() is not null || o.GetComponentInChildren<ObjectSelectUpEvent>(includeInactive: true) is not null)
                _objects.Add(o);
            else Collect(c);
        }
    }

    private void NewLap(Transform body)
    {
        Laps++;
        var cc = body.SceneObject.GetComponent<CharacterController>();
        if (cc is not null) cc.Enabled = false;
        body.Position = new Vector3(0f, 0f, 0f);
        if (cc is not null) cc.Enabled = true;
        foreach (var o in _objects) Rearm(o);
    }

    private void Rearm(SceneObject o)
    {
        o.SetActive(true);
        o.GetComponents(_parts);
        foreach (var p in _parts)
        {
            if (p is Collider c) c.Enabled = true;
            else if (p is MeshRenderer m) m.Enabled = true;
        }
        _parts.Clear();
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Rearm(t.GetChild(i).SceneObject);
    }
}
