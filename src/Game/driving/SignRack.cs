using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The highway signs of the driving scene, kept between placements instead of made and thrown away:
/// a countryside part puts one up about every other time it is placed, which on a long drive would
/// otherwise make a fresh sign every few seconds. A sign is drawn uniformly among the templates, as
/// <see cref="PrefabManager.GetStateSign"/> draws it; its lettering is renewed when a drive starts, so
/// it names the states open then.
/// </summary>
public sealed class SignRack
{
    private readonly SceneObject holder;
    private readonly List<List<SceneObject>> idle = new();
    private readonly List<SceneObject> all = new();

    /// <param name="owner">The racked signs wait, hidden, in a child of it.</param>
    public SignRack(SceneObject owner)
    {
        holder = owner.CreateChild("SignRack");
        holder.SetActive(false);
    }

    /// <summary>Signs made so far, up or waiting.</summary>
    public int Count => all.Count;

    /// <summary>A sign of a uniformly drawn template under <paramref name="parent"/>, in the template's
    /// own placement there; none when there are no sign templates.</summary>
    public SceneObject? Take(PrefabManager prefabs, Node parent)
    {
        SignPrefab[] templates = prefabs.signPrefabs;
        SignPrefab? drawn = templates.RandomAt();
        if (drawn?.signPrefab is null) return null;
        int slot = Array.IndexOf(templates, drawn);
        List<SceneObject> waiting = Slot(slot);
        SceneObject sign;
        if (waiting.Count > 0)
        {
            sign = waiting[^1];
            waiting.RemoveAt(waiting.Count - 1);
            sign.Node.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            sign = Make(drawn.signPrefab, slot, parent);
        }
        return sign;
    }

    /// <summary>Takes <paramref name="sign"/> down and keeps it for the next placement. A sign this
    /// rack did not make is destroyed, as signs used to be.</summary>
    public void Put(SceneObject sign)
    {
        if (sign.IsDestroyed) return;
        if (sign.GetComponent<HighwaySign>() is not { rackSlot: >= 0 } lettering || !all.Contains(sign))
        {
            sign.Destroy();
            return;
        }
        sign.Node.SetParent(holder.Node, keepWorldPlacement: false);
        Slot(lettering.rackSlot).Add(sign);
    }

    /// <summary>Makes waiting signs until every template has <paramref name="count"/>, so that a drive
    /// never makes one, and letters every waiting sign anew.</summary>
    public void Prepare(PrefabManager prefabs, int count)
    {
        SignPrefab[] templates = prefabs.signPrefabs;
        for (int slot = 0; slot < templates.Length; slot++)
        {
            if (templates[slot].signPrefab is not { } template) continue;
            List<SceneObject> waiting = Slot(slot);
            while (waiting.Count < count) waiting.Add(Make(template, slot, holder.Node));
            for (int i = 0; i < waiting.Count; i++) waiting[i].GetComponent<HighwaySign>()?.Letter();
        }
    }

    /// <summary>Every sign made, up or waiting.</summary>
    public IReadOnlyList<SceneObject> All => all;

    /// <summary>Puts a waiting sign back in the rack after it was lent out without being taken
    /// (see <see cref="DrivingManager.MakePoolsReady"/>).</summary>
    public void Rest(SceneObject sign) => sign.Node.SetParent(holder.Node, keepWorldPlacement: false);

    private SceneObject Make(SceneObject template, int slot, Node parent)
    {
        SceneObject sign = holder.World!.Instantiate(template, parent);
        if (sign.GetComponent<HighwaySign>() is { } lettering) lettering.rackSlot = slot;
        all.Add(sign);
        return sign;
    }

    private List<SceneObject> Slot(int slot)
    {
        while (idle.Count <= slot) idle.Add(new List<SceneObject>());
        return idle[slot];
    }
}
