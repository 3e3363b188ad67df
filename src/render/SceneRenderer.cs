/*
 * Each frame is rebuilt from the scene. SetUpCamera fixes the view first, because Collect culls,
 * picks mesh detail and sorts by it. Collect then walks the object tree once, filling the instance
 * batches and the side lists of figures, slots, labels, canvases and shadows. Draw works from
 * those: solid shapes, sky, shadows, see-through shapes, labels, UI and last the confetti overlay.
 * Geometry stays in the engine's left-handed space here, and RaylibConvert mirrors it where it is
 * handed to Raylib.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using Raylib_cs;
using EngineCamera = FormationRun.Engine.Rendering.Camera;
using Transform = FormationRun.Engine.Scenes.Transform;

namespace FormationRun.Render;

/// <summary>
/// Draws a scene from its main camera: sky, lit shapes and character figures in instanced batches,
/// soft shadows, confetti, 3D labels, then the UI canvases scaled to the window. Make it after the
/// window opened and draw between BeginDrawing and EndDrawing, on the window's thread.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private static readonly RenderSettings DefaultSettings = new();
    /// <summary>
    /// Engine space, pointing the way the light travels (down and forward). It holds when no light
    /// is found, or when the light found has no usable forward.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));
    private static readonly Engine.Scenes.Color DefaultLightColor = new(1f, 0.96f, 0.88f);

    /// <summary>Confetti flakes show this many times their size, so they read as confetti at the run camera's distance.</summary>
    private const float ConfettiDrawScale = 2.5f;

    /// <summary>A figure without a look of its own is drawn in the look's default colours.</summary>
    private static readonly CharacterLook DefaultLook = new();

    private readonly Meshes _meshes;
    private readonly LitShader _shader;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly UiRenderer _ui;
    private readonly FigureDrawer _figures = new();
    private readonly NativeText _text = new();
    private readonly OutlinedTextCache _outlined = new();
    /// <summary>
    /// Cleared and refilled each frame. A batch can stay in the list with no instances, which is
    /// why the passes skip a Count of 0.
    /// </summary>
    private readonly BatchSet _batches = new();

    /// <summary>Drawn over the UI: confetti belongs in front of everything, the win panel's backdrop too.</summary>
    private readonly BatchSet _overlay = new();
    private readonly List<(SceneObject Member, CharacterLook Look)> _characters = [];
    /// <summary>
    /// Centre is the world position of the slot's parent, Axle the slot's axis in world space (not
    /// yet unit length), and Position the slot's own place.
    /// </summary>
    private readonly List<(FigureSlot Slot, Vector3 Centre, Vector3 Axle, Vector3 Position)> _slots = [];
    private readonly List<Label3D> _labels = [];
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Radius is in world units. Owner is the shape's transform, from which Collect finds the
    /// collider owner that counts as the caster.
    /// </summary>
    private readonly List<(Vector3 Position, float Radius, Transform Owner)> _shapeShadows = [];
    /// <summary>
    /// The first enabled settings and light in walk order win. Null means the scene has none and
    /// the defaults above apply.
    /// </summary>
    private RenderSettings? _settings;
    private DirectionalLight? _light;
    private Vector3 _lightDirection;
    /// <summary>
    /// In Raylib's mirrored space, while the position, forward and view volume beside it are in the
    /// engine's. Don't mix them in one calculation.
    /// </summary>
    private Camera3D _camera;
    private Vector3 _cameraPosition;
    private Vector3 _cameraForward;
    private float _fieldOfView = 60f;
    private float _near = 0.1f;
    private float _cameraFar = 400f;
    /// <summary>
    /// Goes up once per finished frame, in Draw and DrawBare alike, and is handed to each instanced
    /// draw.
    /// </summary>
    private int _frame;
    /// <summary>
    /// A struct that Set changes in place, so it must not become readonly: the call would then
    /// change a copy.
    /// </summary>
    private ViewVolume _view;
    private bool _disposed;

    public SceneRenderer()
        : this(null)
    {
    }

    /// <summary>A renderer whose text faces were made ready beforehand, e.g. on another thread while the window opened.</summary>
    public SceneRenderer(FontFaces? faces)
    {
        _meshes = new Meshes();
        _shader = new LitShader();
        _fonts = faces is null ? new FontSet() : new FontSet(faces);
        _textures = new TextureCache();
        // Shares the fonts, textures, native text and outline cache with this renderer, so those
        // are made before it and disposed here.
        _ui = new UiRenderer(_fonts, _textures, _text, _outlined);
    }

    /// <summary>Instances and instanced draw calls of the last frame.</summary>
    public int InstanceCount { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>True when DejaVu Sans was found; false when raylib's pixel font stands in.</summary>
    public bool HasTrueTypeFont => _fonts.IsTrueType;

    internal FontSet Fonts => _fonts;

    /// <summary>Where an engine-space point shows in the window as of the last drawn frame; false behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 screen)
    {
        screen = default;
        // Depth is the distance along the view direction, not the straight-line distance. A point
        // behind the camera would still project to some pixel, so it is turned away before the
        // projection.
        if (Vector3.Dot(world - _cameraPosition, _cameraForward) < _near)
        {
            return false;
        }

        screen = Raylib.GetWorldToScreen(RaylibConvert.ToRaylib(world), _camera);
        return true;
    }

    /// <summary>Draws the scene (or just the sky when there is none) into the current frame.</summary>
    public void Draw(Scene? scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _outlined.NextFrame();
        // Must come before Collect, which uses the view volume for culling and sphere detail.
        SetUpCamera(scene, screen);
        Collect(scene);
        var settings = _settings ?? DefaultSettings;

        Raylib.ClearBackground(RaylibConvert.ToRaylib(settings.skyHorizon));

        // Must come before BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(_near, _cameraFar);
        Raylib.BeginMode3D(_camera);
        SetLighting(settings);
        DrawCalls = 0;
        Rlgl.EnableShader(_shader.Shader.Id);

        // Solid shapes replace what is behind them: without blending the software renderer reads no colour back.
        Rlgl.DisableColorBlend();
        DrawPass(_batches, RenderPass.Opaque);
        Rlgl.EnableColorBlend();
        // The sky goes through Raylib's own batch and shader, so the lit shader is let go for it
        // and bound again afterwards.
        Rlgl.DisableShader();
        DrawSkyBehind(RaylibConvert.ToRaylib(settings.skyTop), RaylibConvert.ToRaylib(settings.skyHorizon));
        Rlgl.EnableShader(_shader.Shader.Id);
        // Shadows and see-through shapes are still tested against the solid ones but write no
        // depth, so they don't cut holes in each other where they overlap.
        Rlgl.DisableDepthMask();
        DrawPass(_batches, RenderPass.Shadow);
        DrawPass(_batches, RenderPass.Transparent);
        Rlgl.EnableDepthMask();
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        InstanceCount = _batches.InstanceCount + _overlay.InstanceCount;

        // Labels are drawn flat in window pixels after the 3D mode ends, so shapes don't hide
        // them, while the UI drawn next can cover them.
        DrawLabels(screen);
        _ui.Draw(_canvases, screen, scene?.Loop.Time.TimeAsDouble ?? 0.0);
        if (_overlay.InstanceCount > 0)
        {
            DrawOverlay();
        }

        _frame++;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before anything is released, so a second Dispose does nothing and a later Draw
        // throws instead of using freed GPU objects.
        _disposed = true;
        foreach (var b in _batches.Batches)
        {
            InstancedDraw.Release(b);
        }

        foreach (var b in _overlay.Batches)
        {
            InstancedDraw.Release(b);
        }

        DisposeBare();
        _outlined.Dispose();
        _textures.Dispose();
        _text.Dispose();
        _fonts.Dispose();
        _shader.Dispose();
        _meshes.Dispose();
    }

    /// <summary>
    /// Fills the frame's lists and batches from the scene. Everything is emptied first, so a null
    /// scene leaves nothing to draw but the sky and the default light direction.
    /// </summary>
    private void Collect(Scene? scene)
    {
        _batches.Clear();
        _overlay.Clear();
        _characters.Clear();
        _slots.Clear();
        _labels.Clear();
        _canvases.Clear();
        _shapeShadows.Clear();
        _settings = null;
        _light = null;
        _lightDirection = DefaultLightDirection;
        if (scene is null)
        {
            return;
        }

        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i].Transform, Matrix4x4.Identity);
        }

        foreach (var (member, look) in _characters)
        {
            // Whether a figure rides a wheel is known only once the whole tree is walked, which is
            // why figures wait in a list. A slot's member is posed by its slot and would otherwise
            // be drawn twice.
            if (!InSlot(member))
            {
                AddCharacter(scene, member, look);
            }
        }

        for (var i = 0; i < _slots.Count; i++)
        {
            AddSlotFigure(scene, i);
        }

        foreach (var (position, radius, owner) in _shapeShadows)
        {
            AddShadow(scene, position, radius, RenderQueries.ColliderOwner(owner));
        }

        _batches.SortNearFirst();
    }

    /// <summary>
    /// Visits an object, then its children, handing the world matrix down so that no transform has
    /// to climb to its root. A removed or inactive object hides its whole subtree.
    /// </summary>
    private void Walk(Transform t, in Matrix4x4 parentWorld)
    {
        var o = t.SceneObject;
        if (o.IsRemoved || !o.ActiveSelf)
        {
            return;
        }

        // Row vectors, so the leftmost matrix acts first: scale, rotation, translation, then the
        // parent. A child at local (1, 0, 0) under an unrotated parent scaled by 2 ends up 2 units
        // from it.
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ShapeRenderer { Enabled: true } shape:
                    AddShape(shape, world);
                    break;
                case CharacterLook { Enabled: true } look:
                    _characters.Add((o, look));
                    break;
                // The puppet sits below the member that owns the look. The guard keeps a member
                // with a look from being added twice; it also counts a disabled look, so disabling
                // the look hides a figure that has no slot.
                case Puppet puppet when t.Parent is { } member && member.SceneObject.GetComponent<CharacterLook>() is null:
                    // A figure without a look of its own still shows, in the default colours.
                    _characters.Add((member.SceneObject, DefaultLook));
                    break;
                case FigureSlot { Enabled: true, member: not null } slot:
                    // The parent's matrix is used for the centre and axle, so both follow the
                    // wheel. TransformNormal leaves out translation but keeps scale, hence the
                    // normalising in AddSlotFigure.
                    _slots.Add((slot, parentWorld.Translation, Vector3.TransformNormal(slot.axis, parentWorld), world.Translation));
                    break;
                case Label3D { Enabled: true } label:
                    _labels.Add(label);
                    break;
                case ConfettiBurst { Enabled: true } confetti:
                    AddConfetti(confetti.Particles, confetti.size, flake: true);
                    break;
                case Splash { Enabled: true } splash:
                    AddConfetti(splash.Particles, splash.size, flake: false);
                    break;
                case Canvas { Enabled: true } canvas:
                    // Canvas children are screen-space: the UI pass draws them.
                    _canvases.Add(canvas);
                    // Leaves the object altogether: components listed after the canvas are skipped
                    // as well as the children.
                    return;
                case DirectionalLight { Enabled: true } light when _light is null:
                    _light = light;
                    var forward = Vector3.TransformNormal(Vector3.UnitZ, world);
                    // A zero scale flattens the forward vector to nothing, and normalising that
                    // would give NaN. The default direction stays instead.
                    if (forward.LengthSquared() > 1e-8f)
                    {
                        _lightDirection = Vector3.Normalize(forward);
                    }

                    break;
                case RenderSettings { Enabled: true } settings when _settings is null:
                    _settings = settings;
                    break;
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), world);
        }
    }

    /// <summary>
    /// Turns one shape into mesh instances, a capsule into three. The size is kept out of the frame
    /// matrix so that bounds and capsule parts can be worked out from it.
    /// </summary>
    private void AddShape(ShapeRenderer s, in Matrix4x4 world)
    {
        var size = s.size;
        var frame = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(s.rotation)) * Matrix4x4.CreateTranslation(s.offset) * world;
        var centre = frame.Translation;
        // The rows of the matrix are the shape's axes in the world, so the longest row is the
        // largest scale: 3 for an unrotated object scaled (1, 3, 2).
        var scale = MathF.Max(new Vector3(frame.M11, frame.M12, frame.M13).Length(), MathF.Max(new Vector3(frame.M21, frame.M22, frame.M23).Length(), new Vector3(frame.M31, frame.M32, frame.M33).Length()));
        // Half the diagonal, a radius that encloses the box at any rotation: size (2, 2, 1) at
        // scale 1 gives 0.5 * 3 = 1.5.
        var bound = 0.5f * size.Length() * scale;
        // Noted before the view test, because a shape outside the view can still drop a shadow
        // inside it.
        if (s.blobShadow)
        {
            _shapeShadows.Add((centre, MathF.Max(size.X, size.Z) * scale * 0.6f, s.Transform));
        }

        if (!_view.Sees(centre, bound))
        {
            return;
        }

        switch (s.shape)
        {
            case ShapeKind.Box:
                _batches.Add(MeshId.Cube, s.color, Matrix4x4.CreateScale(size) * frame);
                break;
            case ShapeKind.Sphere:
                _batches.Add(SphereFor(centre, bound), s.color, Matrix4x4.CreateScale(size) * frame);
                break;
            case ShapeKind.Cylinder:
                _batches.Add(MeshId.Cylinder, s.color, Matrix4x4.CreateScale(size) * frame);
                break;
            case ShapeKind.Plane:
                // A plane has no thickness, so size.Y is ignored and 1 keeps the matrix from
                // collapsing.
                _batches.Add(MeshId.Plane, s.color, Matrix4x4.CreateScale(size.X, 1f, size.Z) * frame);
                break;
            case ShapeKind.Capsule:
                var diameter = size.X;
                // size.Y is the full height, caps included. Diameter 1 and height 3 leave a
                // cylinder of 2 with balls centred at +1 and -1, ending at 1.5 either way. A
                // height below the diameter gives 0, and the balls merge into one.
                var middle = MathF.Max(0f, size.Y - diameter);
                var ball = SphereFor(centre, diameter * scale);
                _batches.Add(MeshId.Cylinder, s.color, Matrix4x4.CreateScale(diameter, middle, diameter) * frame);
                _batches.Add(ball, s.color, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(0, middle * 0.5f, 0) * frame);
                _batches.Add(ball, s.color, Matrix4x4.CreateScale(diameter) * Matrix4x4.CreateTranslation(0, -middle * 0.5f, 0) * frame);
                break;
        }
    }

    /// <summary>The sphere mesh with as many triangles as a ball of that size on screen needs.</summary>
    private MeshId SphereFor(Vector3 centre, float radius)
    {
        // Above 40 pixels takes the full sphere and above 10 the small one; exactly 40 is still
        // small and exactly 10 is tiny.
        var pixels = _view.PixelRadius(centre, radius);
        return pixels > 40f ? MeshId.Sphere : pixels > 10f ? MeshId.SmallSphere : MeshId.TinySphere;
    }

    /// <summary>
    /// Poses a figure that stands by itself. The pose is needed even when the figure is out of
    /// view, since its shadow starts from the hips and is tested separately.
    /// </summary>
    private void AddCharacter(Scene scene, SceneObject member, CharacterLook look)
    {
        var joints = _figures.Pose(member);
        var scale = member.Transform.LossyScale.Y;
        var centre = joints[(int)SkeletonJoint.Spine];
        var reach = Skeleton.Height * scale;
        if (_view.Sees(centre, reach))
        {
            // The last argument is the figure's height in pixels: twice the on-screen radius of a
            // ball whose radius is half that height.
            FigureDrawer.Add(_batches, joints, look, scale, 2f * _view.PixelRadius(centre, reach * 0.5f));
        }

        if (look.blobShadow)
        {
            var hips = joints[(int)SkeletonJoint.Hips];
            AddShadow(scene, hips, 0.42f * scale, member.Transform);
        }
    }

    private bool InSlot(SceneObject member)
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Slot.member == member)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A member's figure on its wheel slot; the first slot of each wheel also lays the wheel's shadow.</summary>
    private void AddSlotFigure(Scene scene, int index)
    {
        var (slot, centre, axle, position) = _slots[index];
        var member = slot.member!;
        // Unlike a figure on its own, a slot member with a disabled look is still drawn, in the
        // default colours.
        var look = member.GetComponent<CharacterLook>() is { Enabled: true } own ? own : DefaultLook;
        var axleLength = axle.Length();
        // Written as a negated comparison so that NaN is turned away along with a zero axle.
        if (!(axleLength > 1e-6f))
        {
            return;
        }

        axle /= axleLength;
        // Slides the centre along the axle into the slot's own plane, so the offset is square to
        // the axle. With the centre at the origin, the axle along X and the slot at (2, 3, 4), the
        // centre becomes (2, 0, 0), the offset (0, 3, 4) and the distance 5.
        centre += axle * Vector3.Dot(position - centre, axle);
        var offset = position - centre;
        var distance = offset.Length();
        // A slot on the axle has no outward direction, and the division below would break down.
        if (!(distance > 1e-4f) || !float.IsFinite(distance))
        {
            return;
        }

        var radius = distance + slot.lift;
        // One buffer reused for each slot figure, so the joints hold only until the next slot is
        // posed.
        var joints = _figures.Scratch;
        var scale = FigureDrawer.WheelPose(joints, centre, axle, offset / distance, radius, slot.arc * MathUtil.Deg2Rad);
        var spine = joints[(int)SkeletonJoint.Spine];
        var reach = Skeleton.Height * scale;
        if (_view.Sees(spine, reach))
        {
            FigureDrawer.Add(_batches, joints, look, scale, 2f * _view.PixelRadius(spine, reach * 0.5f));
        }

        var wheel = slot.Transform.Parent;
        if (look.blobShadow && wheel is not null && FirstSlotOf(wheel, index))
        {
            // The members' own colliders ride inside the wheel: the shadow falls through them to the ground.
            AddShadow(scene, centre, 0.5f * radius, RenderQueries.ColliderOwner(wheel), 1 << member.Layer);
        }
    }

    /// <summary>
    /// True when no earlier slot in the list has the same parent, which keeps a wheel with many
    /// slots from piling up shadows.
    /// </summary>
    private bool FirstSlotOf(Transform wheel, int index)
    {
        for (var i = 0; i < index; i++)
        {
            if (_slots[i].Slot.Transform.Parent == wheel)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A soft shadow on the ground below <paramref name="above"/>, cast by the colliders of <paramref name="caster"/>.</summary>
    private void AddShadow(Scene scene, Vector3 above, float radius, Transform caster, int skipLayers = 0)
    {
        // Without ground below there is nothing to lay the shadow on, so none is added.
        if (!RenderQueries.TryFindGround(scene, above + new Vector3(0, 0.05f, 0), caster, skipLayers, 40f, out var groundY))
        {
            return;
        }

        if (!_view.Sees(new Vector3(above.X, groundY, above.Z), radius * 1.5f))
        {
            return;
        }

        var height = MathF.Max(0f, above.Y - groundY);
        // Higher casters give fainter, wider shadows. At height 3 and radius 0.5 the strength is
        // 0.5 and the size 1 * 1.24 = 1.24; from height 4.2 up the strength stays at 0.3.
        var strength = Math.Clamp(1f - (height / 6f), 0.3f, 1f);
        var size = radius * 2f * (1f + (height * 0.08f));
        // Raised slightly off the ground so the two surfaces don't flicker through each other at
        // equal depth.
        var m = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(above.X, groundY + 0.015f, above.Z);
        _batches.AddShadow(m, strength);
    }

    /// <summary>Confetti flakes, or (not <paramref name="flake"/>) the chunkier drops of a splash.</summary>
    private void AddConfetti(ReadOnlySpan<ConfettiParticle> particles, float size, bool flake)
    {
        // Confetti shows in front of everything (the overlay, above the panels); drops sit in the world.
        var into = flake ? _overlay : _batches;
        size *= flake ? ConfettiDrawScale : 1f;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.IsAlive)
            {
                continue;
            }

            // A fading particle shrinks instead of turning see-through, and is dropped once it is
            // too small to show.
            var s = size * p.Alpha;
            if (s <= 1e-4f)
            {
                continue;
            }

            // Flakes are thin slips, drops are cubes. A flake of size 0.1 at full alpha is 0.25 by
            // 0.15 by 0.03 after the draw scale. Scaling comes before the spin so the slip keeps
            // its form as it turns.
            var m = Matrix4x4.CreateScale(s, flake ? s * 0.6f : s, flake ? s * 0.12f : s)
                * Matrix4x4.CreateFromAxisAngle(p.SpinAxis, p.Angle * MathUtil.Deg2Rad)
                * Matrix4x4.CreateTranslation(p.Position);
            // Alpha is already spent on the size. Setting it to 1 also gives particles of one
            // colour the same packed colour at any stage of fading.
            into.Add(MeshId.Cube, p.Color with { A = 1f }, m);
        }
    }

    /// <summary>
    /// Sets each view field from the main camera, or from a fixed view when there is none, and
    /// passes the pose on to both batch sets and the view volume.
    /// </summary>
    private void SetUpCamera(Scene? scene, Vector2 screen)
    {
        var camera = scene is null ? null : EngineCamera.FindMain(scene);
        Vector3 position, forward, up;
        if (camera is not null)
        {
            // A view layer (the camera rig) may draw from its own pose; the object keeps the game's.
            position = camera.ViewPosition;
            var rotation = camera.ViewRotation;
            // Written back to the engine's camera so that it agrees with the window. A window of
            // zero height keeps the last aspect rather than dividing by zero.
            camera.Aspect = screen.Y > 0 ? screen.X / screen.Y : camera.Aspect;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            up = Vector3.Transform(Vector3.UnitY, rotation);
            // Keeps the projection valid whatever the scene holds: an angle short of 180 degrees,
            // a near plane above zero and a far plane at least 1 beyond it.
            _fieldOfView = Math.Clamp(camera.fieldOfView, 1f, 170f);
            _near = MathF.Max(0.01f, camera.nearClip);
            _cameraFar = MathF.Max(_near + 1f, camera.farClip);
        }
        else
        {
            // The fallback view looks from here at (0, 2, 0). Its up vector is built from two
            // cross products, so it is square to the tilted forward.
            position = new Vector3(0, 8, -14);
            forward = Vector3.Normalize(new Vector3(0, -6, 14));
            up = Vector3.Normalize(Vector3.Cross(forward, Vector3.Cross(Vector3.UnitY, forward)));
            _fieldOfView = 60f;
            _near = 0.1f;
            _cameraFar = 400f;
        }

        _cameraPosition = position;
        _cameraForward = forward;
        _batches.ViewPosition = position;
        _batches.ViewForward = forward;
        _overlay.ViewPosition = position;
        _overlay.ViewForward = forward;
        _view.Set(position, forward, up, _fieldOfView, screen.Y > 0 ? screen.X / screen.Y : 1f, _near, _cameraFar, screen.Y);
        _camera = new Camera3D(
            RaylibConvert.ToRaylib(position),
            RaylibConvert.ToRaylib(position + forward),
            RaylibConvert.ToRaylib(up),
            _fieldOfView,
            CameraProjection.Perspective);
    }

    /// <summary>
    /// Must run after Collect, which finds the light. Colours go over as RGB, so their alpha has no
    /// effect on light or fog.
    /// </summary>
    private void SetLighting(RenderSettings settings)
    {
        var color = _light is null ? DefaultLightColor : _light.color;
        var intensity = _light?.intensity ?? 0.75f;
        var lighting = new FrameLighting
        {
            LightDirection = RaylibConvert.ToRaylib(_lightDirection),
            LightColor = RaylibConvert.ToVector3(color) * intensity,
            Ambient = RaylibConvert.ToVector3(settings.ambient),
            Sky = RaylibConvert.ToVector3(settings.skyTop),
            ViewPosition = RaylibConvert.ToRaylib(_cameraPosition),
            FogColor = RaylibConvert.ToVector3(settings.fogColor),
            FogRange = new Vector2(settings.fogStart, settings.fogEnd),
        };
        _shader.SetFrame(lighting);
    }

    /// <summary>The overlay's flakes, lit like the scene, over everything drawn so far.</summary>
    private void DrawOverlay()
    {
        Raylib.BeginMode3D(_camera);
        // After BeginMode3D, which turns the depth test on. Without the test, flakes cover the
        // panels and also shapes that stand nearer to the camera.
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(_shader.Shader.Id);
        DrawPass(_overlay, RenderPass.Opaque);
        Rlgl.DisableShader();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the set's batches that belong to one pass. The caller must be inside BeginMode3D with
    /// the lit shader enabled, since the uniforms go to the bound shader and the matrices are read
    /// from Raylib's current state.
    /// </summary>
    private void DrawPass(BatchSet set, RenderPass pass)
    {
        _shader.SetUnlit(pass == RenderPass.Shadow);
        _shader.SetTransform(Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var batches = set.Batches;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Pass != pass || b.Count == 0)
            {
                continue;
            }

            _shader.SetColor(RaylibConvert.Unpack(b.Color));
            InstancedDraw.Draw(_meshes[b.Mesh], _shader.Shader, b, _frame);
            DrawCalls++;
        }
    }

    private unsafe void DrawLabels(Vector2 screen)
    {
        if (_labels.Count == 0)
        {
            return;
        }

        // Pixels covered by one unit at depth 1. A window 1080 high with a 60 degree view gives
        // about 935, so a label of font size 1 at depth 10 is about 94 pixels high.
        var pixelsPerUnitAtOne = screen.Y / (2f * MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad));
        foreach (var label in _labels)
        {
            var text = label.text;
            if (string.IsNullOrEmpty(text))
            {
                continue;
            }

            var t = label.Transform;
            var p = t.Position;
            var depth = Vector3.Dot(p - _cameraPosition, _cameraForward);
            // Skips labels behind the camera and keeps the division below away from zero, as _near
            // is at least 0.01.
            if (depth < _near)
            {
                continue;
            }

            var size = label.fontSize * MathF.Abs(t.LossyScale.Y) * pixelsPerUnitAtOne / depth;
            if (size < 3f)
            {
                continue;
            }

            var font = _fonts.Get(label.bold);
            var spacing = size * 0.01f;
            var native = _text.Set(text);
            var measured = Raylib.MeasureTextEx(font, native, size, spacing);
            var centre = Raylib.GetWorldToScreen(RaylibConvert.ToRaylib(p), _camera);
            // Centres the text on its point, then rounds to whole pixels so the glyphs don't blur:
            // centre 400.3 and width 101 start at 349.8, drawn at 350.
            var at = new Vector2(MathF.Round(centre.X - (measured.X * 0.5f)), MathF.Round(centre.Y - (measured.Y * 0.5f)));
            _outlined.Draw(font, label.bold, text, native, at, size, spacing, RaylibConvert.ToRaylib(label.color), OutlinedTextCache.Stepped(size));
        }
    }
}
