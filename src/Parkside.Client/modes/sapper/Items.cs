/*
 * Puts dropped items into the arena, plays the laser beam and forwards movement messages to the
 * network. ItemSpawner.SpawnItem takes an object from the pool, gives it the item's identity,
 * files it in the match's dicItems table and starts its delay; DeSpawnItem hands it back to the
 * pool. Laser is pooled too: OnSpawn lays out its segments and starts the routine that returns the
 * beam. Since a pooled object may have served before, identity, sorting order and segment layout
 * are set after it is taken, not in the factory.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>An item lying where a wall broke; hidden until the wall has finished breaking.</summary>
public sealed class ItemBase : Behaviour
{
    public int itemId;
    public int index;
    public string uuId = "";
    public SpriteRenderer? spriteRenderer;

    /// <summary>The state playing ("" until the item's own animation starts).</summary>
    public string State { get; private set; } = "";

    public bool Shown => spriteRenderer is { Visible: true };

    public void SetAnimation(float timeDelaySpawn) => StartRoutine(SetAnimDelay(timeDelaySpawn));

    /// <summary>
    /// State stays as it was until the wait is over, and Update leaves the picture still while
    /// State is empty.
    /// </summary>
    public IEnumerator SetAnimDelay(float timeDelaySpawn)
    {
        yield return new WaitForSeconds(timeDelaySpawn);
        State = ((ItemType)itemId).ToString();
    }

    protected override void Update()
    {
        if (State.Length == 0 || spriteRenderer is null)
            return;
        // A gentle bob so items read as something to pick up.
        float t = (float)Runtime.Clock.Time;
        // Adding index to the phase keeps neighbouring items out of step; the picture moves at
        // most 0.06 up or down while the item itself stays put.
        spriteRenderer.Transform.LocalPosition = new Vector3(0, 0.06f * MathF.Sin(t * 4 + index), 0);
    }

    public void DeSpawn() => ItemSpawner.DeSpawnItem(this);
}

/// <summary>Drops items from broken walls into the match's item table.</summary>
public sealed class ItemSpawner : Singleton<ItemSpawner>
{
    public void SpawnItem(Vector3 spawnPosition, int id, int index, string uuid, float timeAnim)
    {
        var type = (ItemType)id;
        // An id of Null or one outside the enum drops nothing, so dicItems gets no entry for it.
        if (type == ItemType.Null || !Enum.IsDefined(type))
            return;
        // The pool key contains the type, so a reused object already carries the right picture.
        var go = ItemPool.Instance.Take("item-" + type, spawnPosition, () =>
        {
            var o = new GameObject("Item", Runtime) { Tag = "Item" };
            var pic = new GameObject("Picture", Runtime);
            pic.Transform.SetParent(o.Transform, false);
            var r = ArenaBuilder.Sprite(pic, UiKit.For(Runtime)?.Art, SapperArt.Item(type), ArenaBuilder.SortOf(spawnPosition.Y) - 50);
            var item = o.AddComponent<ItemBase>();
            item.spriteRenderer = r;
            return o;
        });
        var dropped = go.GetComponent<ItemBase>()!;
        dropped.itemId = id;
        dropped.index = index;
        dropped.uuId = uuid;
        if (dropped.spriteRenderer is not null)
        {
            dropped.spriteRenderer.Visible = false;
            dropped.spriteRenderer.SortingOrder = ArenaBuilder.SortOf(spawnPosition.Y) - 50;
        }
        // The key is the cell number: the own figure finds an item by looking up the cell under
        // its feet. A second item at the same index replaces the first in the table.
        GameController.Instance.dicItems[index] = dropped;
        dropped.SetAnimation(timeAnim);
    }

    public static void DeSpawnItem(ItemBase item) => ItemPool.Instance.Return(item.GameObject);

    public void DelayDeSpawnItem(ItemBase item, float time) => StartRoutine(IEDelayDeSpawnItem(item, time));

    public IEnumerator IEDelayDeSpawnItem(ItemBase item, float time)
    {
        yield return new WaitForSeconds(time);
        // The item may be destroyed during the wait, so this is checked after it; the rotation is
        // cleared so that the next use starts upright.
        if (!item.IsDestroyed)
        {
            item.Transform.Rotation = 0;
            DeSpawnItem(item);
        }
    }
}

/// <summary>The laser beam: a start, middle segments and an end, along one direction, shown briefly.</summary>
public sealed class Laser : Behaviour
{
    public static readonly IReadOnlyDictionary<Vector2, string> directionDics = new Dictionary<Vector2, string>
    {
        [new Vector2(-1, 0)] = "Left",
        [new Vector2(1, 0)] = "Right",
        [new Vector2(0, 1)] = "Up",
        [new Vector2(0, -1)] = "Down",
    };

    /// <summary>
    /// Ordered along the beam: start first, end last, middles between. The list grows to the
    /// longest beam this object has played, and shorter beams switch the surplus off.
    /// </summary>
    public readonly List<SpriteRenderer> usingObjects = [];

    /// <summary>The state of each active segment, as the beam was last played.</summary>
    public List<string> States { get; } = [];

    public void OnSpawn(Vector2 startPoint, Vector2 endPoint, Vector2 dir)
    {
        StartRoutine(Despawn(0.167f));
        // Counts the middle segments. A length of 2.3 gives ceil(1.3) = 2 middles and 4 segments
        // in all; a length of 0 gives -1, raised to 0, which leaves just start and end.
        int count = Math.Max(0, (int)Math.Ceiling((endPoint - startPoint).Length() - 1));
        int needed = count + 2;
        var art = UiKit.For(Runtime)?.Art;
        while (usingObjects.Count < needed)
        {
            var go = new GameObject("Segment", Runtime);
            go.Transform.SetParent(Transform, false);
            // Inserting before the last element keeps the end segment last.
            usingObjects.Insert(Math.Max(0, usingObjects.Count - 1), ArenaBuilder.Sprite(go, art, dir.X != 0 ? SapperArt.LaserH : SapperArt.LaserV, 1_900_000));
        }
        var origin = Transform.Position2D;
        for (int i = 0; i < usingObjects.Count; i++)
        {
            var seg = usingObjects[i];
            bool last = i == usingObjects.Count - 1;
            // With 6 segments and a count of 1, segments 0 and 1 are on, 2 to 4 are off, and the
            // last is on and placed at step 2, directly after the middle.
            bool on = i <= count || last;
            seg.GameObject.SetActive(on);
            int at = last ? count + 1 : i;
            seg.Transform.Position = new Vector3(origin + dir * at, 0);
            if (art is not null && art.TryGet(dir.X != 0 ? SapperArt.LaserH : SapperArt.LaserV, out var r))
                seg.Sprite = r;
        }
        SetAnimationAll(dir);
    }

    public void SetAnimationAll(Vector2 direction)
    {
        States.Clear();
        var name = directionDics.GetValueOrDefault(direction, "Right");
        for (int i = 0; i < usingObjects.Count; i++)
        {
            // Skipping inactive segments makes States describe the visible beam, so its indexes
            // can differ from those of usingObjects.
            if (!usingObjects[i].GameObject.ActiveSelf)
                continue;
            States.Add((i == 0 ? "Start" : i == usingObjects.Count - 1 ? "End" : "Between") + name);
        }
    }

    public IEnumerator Despawn(float time)
    {
        yield return new WaitForSeconds(time);
        OnDespawn();
        ItemPool.Instance.Return(GameObject);
    }

    public void OnDespawn()
    {
        for (int i = 1; i < usingObjects.Count - 1; i++)
            usingObjects[i].GameObject.SetActive(false);
    }
}

/// <summary>How the match sends movement: by datagram (tests catch it in the outbox).</summary>
public static class SapperNet
{
    /// <summary>
    /// Datagrams can be lost or arrive out of order, which is why movement messages carry a step
    /// number.
    /// </summary>
    public static void SendDatagram(Parkside.Protocol.Net.CSMessage message) => World.WorldNet.SendDatagram(message);
}
