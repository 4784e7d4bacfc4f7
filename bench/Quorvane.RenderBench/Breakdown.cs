using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.RenderBench;

/// <summary>
/// Where a panning frame's map time goes: the static renderers of the open map grouped by the name of
/// their object (up to its first underscore), with their vertices and triangles, then the panning
/// frame measured with all of them and again with each group hidden in turn.
/// </summary>
internal static class Breakdown
{
    public static void Run(SceneRenderer renderer, int trucks, int frames)
    {
        World world = FleetScene.OpenWorld(trucks, out string folder);
        for (int i = 0; i < 40 * 60; i++) world.Frame(1f / 60f);
        if (world.MainCamera is not { } camera) return;
        camera.FieldOfView = FleetScene.FieldOfView;
        var kinds = new Dictionary<string, List<MeshRenderer>>();
        foreach (MeshRenderer r in world.Rendering.MeshRenderers)
        {
            if (!r.Static || r.Mesh is null) continue;
            string name = r.SceneObject.Name;
            int cut = name.IndexOf('_');
            if (cut > 0) name = name[..cut];
            if (!kinds.TryGetValue(name, out var list)) kinds[name] = list = new();
            list.Add(r);
        }
        foreach (var (name, list) in kinds.OrderBy(k => k.Key))
        {
            int visible = list.Count(r => r.Visible && r.SceneObject.ActiveInHierarchy);
            long v = list.Where(r => r.Visible && r.SceneObject.ActiveInHierarchy).Sum(r => (long)r.Mesh!.VertexCount);
            long t = list.Where(r => r.Visible && r.SceneObject.ActiveInHierarchy).Sum(r => (long)r.Mesh!.TriangleCount);
            Console.WriteLine($"  {name,-20} {list.Count,5} renderers, {visible,5} shown, {v,8} vertices, {t,8} triangles");
        }
        Node node = camera.Node;
        Vector3 start = node.Position;
        void Pan(int i) => node.Position = FleetScene.PanPosition(start, i, frames);
        Program.Measure("panning, all", world, renderer, frames, null, Pan);
        foreach (var (name, list) in kinds.OrderBy(k => k.Key))
        {
            var was = list.Select(r => r.Visible).ToArray();
            foreach (MeshRenderer r in list) r.Visible = false;
            Program.Measure("panning, without " + name, world, renderer, frames, null, Pan);
            for (int i = 0; i < list.Count; i++) list[i].Visible = was[i];
        }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
