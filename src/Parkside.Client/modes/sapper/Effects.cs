using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// The "ItemPool": floating markers, bars, popups and effects, made on first use and reused.
/// Each kind is one template name; a taken object comes back when its show is over.
/// </summary>
public sealed class ItemPool : Singleton<ItemPool>
{
    private readonly Dictionary<string, Stack<GameObject>> _idle = new(StringComparer.Ordinal);

    public GameObject Take(string kind, Vector3 position, Func<GameObject> make)
    {
        if (!_idle.TryGetValue(kind, out var stack))
            _idle[kind] = stack = new Stack<GameObject>();
        GameObject go;
        while (stack.TryPop(out go!) && go.IsDestroyed)
        {
        }
        if (go is null || go.IsDestroyed)
        {
            go = make();
            go.Name = kind;
            go.Transform.SetParent(Transform, false);
        }
        go.Transform.Position = position;
        go.SetActive(true);
        return go;
    }

    public void Return(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        go.SetActive(false);
        if (!_idle.TryGetValue(go.Name, out var stack))
            _idle[go.Name] = stack = new Stack<GameObject>();
        stack.Push(go);
    }
}

/// <summary>Rises, pops and fades for a while, then goes back to the pool: markers, numbers and puffs.</summary>
public sealed class FloatingFx : Behaviour
{
    public float life = 1.111f;
    public float rise = 0.6f;
    public float pop = 0.25f;
    public float grow;
    public string state = "";

    [NotCloned]
    private float _age;

    [NotCloned]
    private Vector3 _start;

    [NotCloned]
    private Renderer[] _renderers = [];

    [NotCloned]
    private Color[] _colours = [];

    public float Age => _age;

    /// <summary>Starts the show with a named state (kept for whoever asks what is playing).</summary>
    public void Play(string name)
    {
        state = name;
        _age = 0;
        _start = Transform.Position;
        _renderers = GetComponentsInChildren<Renderer>(true);
        _colours = [.. _renderers.Select(r => r.Color)];
    }

    protected override void Update()
    {
        _age += Runtime.Clock.DeltaTime;
        float t = Math.Clamp(_age / life, 0, 1);
        Transform.Position = _start + new Vector3(0, rise * t, 0);
        float s = (_age < 0.12f ? 1 + pop * (_age / 0.12f) : 1 + pop * Math.Max(0, 1 - (_age - 0.12f) / 0.2f)) + grow * t;
        Transform.LocalScale = new Vector3(s, s, 1);
        float alpha = t < 0.7f ? 1 : 1 - (t - 0.7f) / 0.3f;
        for (int i = 0; i < _renderers.Length; i++)
            _renderers[i].Color = _colours[i] * Math.Clamp(alpha, 0, 1);
        if (_age >= life)
            ItemPool.Instance.Return(GameObject);
    }
}

/// <summary>The floating health bar over a damaged wall.</summary>
public sealed class WallHealthBar : Behaviour
{
    public Transform? HPFill;
    public FloatingFx? animator;

    public void OnShow(int hp, int maxHP)
    {
        if (maxHP <= 0)
        {
            Platform.ClientLog.Warn("MaxHP <= 0");
            return;
        }
        if (HPFill is not null)
            HPFill.LocalScale = new Vector3(Math.Max(hp, 0) / (float)maxHP, 1, 1);
        animator?.Play("FadingUp");
    }

    public float Fill => HPFill?.LocalScale.X ?? 0;
}

/// <summary>The critical-hit marker over a wall.</summary>
public sealed class CritHP : Behaviour
{
    public FloatingFx? animator;

    public void OnSpawn() => animator?.Play("FadingUp");
}

/// <summary>The damage number over a figure: red with the critical star on a critical hit.</summary>
public sealed class CritHPPlayer : Behaviour
{
    public static readonly Color Normal = new(255, 95, 35);

    public FloatingFx? animator;
    public TextRenderer? text;
    public GameObject? icon;

    public void Crit(bool c)
    {
        if (text is not null)
            // Drawn opaque: the fade is the animation's job here.
            text.Color = c ? Color.Red : Normal;
        icon?.SetActive(c);
    }

    public void OnSpawn() => animator?.Play("FadingUp_CritPlayer");
}

/// <summary>The effects walls and pickups play: a puff of debris or a sparkle, shown at a point.</summary>
public sealed class FXManager : Singleton<FXManager>
{
    public enum FxName
    {
        GetItem = 0,
        BrickExplode = 1,
        Brick1Explode = 2,
        TreeExplode = 3,
    }

    public sealed record Fx(string particleSystem, FxName name);

    public readonly Fx[] fxes =
    [
        new(SapperArt.Sparkle, FxName.GetItem),
        new(SapperArt.Debris("BrickExplode"), FxName.BrickExplode),
        new(SapperArt.Debris("Brick1Explode"), FxName.Brick1Explode),
        new(SapperArt.Debris("TreeExplode"), FxName.TreeExplode),
    ];

    /// <summary>Effects played so far, by name (the match's record of what the player saw).</summary>
    public List<FxName> Played { get; } = [];

    public Fx? GetFx(FxName name) => fxes.FirstOrDefault(f => f.name == name);

    public void Play(FxName name, Vector3 at)
    {
        if (GetFx(name) is not { } fx)
            return;
        Played.Add(name);
        var go = ItemPool.Instance.Take("fx-" + name, at, () =>
        {
            var o = new GameObject("fx", Runtime);
            ArenaBuilder.Sprite(o, UiKit.For(Runtime)?.Art, fx.particleSystem, 2_000_000);
            var f = o.AddComponent<FloatingFx>();
            f.life = 0.5f;
            f.rise = name == FxName.GetItem ? 0.5f : 0;
            f.pop = 0.1f;
            f.grow = 0.5f;
            return o;
        });
        go.GetComponent<FloatingFx>()!.Play(name.ToString());
    }
}
