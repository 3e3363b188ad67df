using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// A view into the scene from the object's position along its forward axis. The main camera is the
/// first live camera on an object tagged "MainCamera", else the first live camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClip = 0.1f;

    public float farClip = 400f;

    private Vector3 _viewPosition;
    private Quaternion _viewRotation = Quaternion.Identity;

    /// <summary>
    /// Width over height of the picture the camera was last drawn into (16:9 until something draws it);
    /// a view layer frames with it.
    /// </summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>True while a view layer sets the drawn pose (<see cref="SetView"/>); else the transform is drawn.</summary>
    public bool HasView { get; private set; }

    /// <summary>Where the picture is taken from: the view layer's pose if there is one, else the object's.</summary>
    public Vector3 ViewPosition => HasView ? _viewPosition : Transform.Position;

    public Quaternion ViewRotation => HasView ? _viewRotation : Transform.Rotation;

    /// <summary>Draws the scene from this pose instead of the object's, which keeps its own pose for the game.</summary>
    public void SetView(Vector3 position, Quaternion rotation)
    {
        _viewPosition = position;
        _viewRotation = Quaternion.Normalize(rotation);
        HasView = true;
    }

    /// <summary>Draws from the object's own pose again.</summary>
    public void ClearView() => HasView = false;

    /// <summary>The scene's main camera, or null when it has no live camera.</summary>
    public static Camera? FindMain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? first = null;
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i].Transform, ref first);
            if (found is not null)
            {
                return found;
            }
        }

        return first;
    }

    private static Camera? Search(Transform t, ref Camera? first)
    {
        var o = t.SceneObject;
        if (o.IsRemoved || !o.ActiveSelf)
        {
            return null;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true } c)
            {
                if (o.CompareTag(MainCameraTag))
                {
                    return c;
                }

                first ??= c;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = Search(t.GetChild(i), ref first);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
