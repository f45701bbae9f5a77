using System.Numerics;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Small helpers for building the farm out of the front end's models.</summary>
public static class SceneKit
{
    public static GameObject Model(string model, Vector3 position, float yaw = 0f, float scale = 1f, bool shadow = false, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(model) : Child(parent, model);
        if (parent == null)
        {
            go.transform.position = position;
            go.transform.eulerAngles = new Vector3(0, yaw, 0);
        }
        else
        {
            go.transform.localPosition = position;
            go.transform.localEulerAngles = new Vector3(0, yaw, 0);
        }
        go.transform.localScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>().Set(model);
        r.castShadow = shadow;
        return go;
    }

    /// <summary>A template object (in no scene) with a model.</summary>
    public static GameObject TemplateModel(string name, string model, bool shadow = true, float shadowSize = 0f)
    {
        var go = GameObject.CreateTemplate(name);
        var r = go.AddComponent<MeshRenderer>().Set(model);
        r.castShadow = shadow;
        if (shadowSize > 0) r.shadowSize = shadowSize;
        return go;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    public static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = Child(parent, name);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A ground tile covering <paramref name="sizeX"/> by <paramref name="sizeZ"/> around its centre.</summary>
    public static GameObject Tile(string model, Vector3 centre, float sizeX, float sizeZ, Transform? parent = null)
    {
        var go = parent == null ? new GameObject(model) : Child(parent, model);
        if (parent == null) go.transform.position = centre;
        else go.transform.localPosition = centre;
        go.transform.localScale = new Vector3(sizeX, 1, sizeZ);
        var r = go.AddComponent<MeshRenderer>();
        r.model = model;
        r.isStatic = true;
        return go;
    }

    /// <summary>A fence from one point to another: posts about every 1.8 units with rails between.</summary>
    public static void Fence(Vector3 from, Vector3 to, Transform? parent = null)
    {
        var d = to - from;
        var len = d.Length();
        var n = Math.Max(1, (int)MathF.Round(len / 1.8f));
        var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg - 90f;
        for (var i = 0; i <= n; i++) MarkStatic(Model(ModelNames.FencePost, from + d * (i / (float)n), 0, parent: parent));
        for (var i = 0; i < n; i++)
        {
            var seg = Model(ModelNames.FenceSegment, from + d * ((i + 0.5f) / n), yaw, parent: parent);
            seg.transform.localScale = new Vector3(len / n / 2f, 1, 1);
            MarkStatic(seg);
        }
    }

    /// <summary>Marks every model under <paramref name="root"/> as one that never moves, so the front end may merge them.</summary>
    public static GameObject MarkStatic(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true)) r.isStatic = true;
        return root;
    }

    public static TextLabel3D Label(Transform parent, string name, Vector3 localPosition, string text, float size, Color? color = null)
    {
        var go = Child(parent, name, localPosition);
        var l = go.AddComponent<TextLabel3D>();
        l.text = text;
        l.fontSize = size;
        if (color is { } c) l.color = c;
        return l;
    }

    /// <summary>A box the walking agents go around (machines, counters, fences).</summary>
    public static NavObstacle Obstacle(GameObject go, Vector3 size, Vector3 centre = default)
    {
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
        o.center = centre;
        return o;
    }
}
