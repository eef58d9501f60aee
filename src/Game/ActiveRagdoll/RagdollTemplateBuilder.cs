/*
 * Generates a humanoid ragdoll from a table of bones, together with the physics settings it is
 * built with. Build walks the table once and makes two parallel skeletons: physics bones with
 * collider, body and joint, and plain animated transforms that each physics bone is paired with.
 * It then adds one drawn shape for each bone. SaveContent writes the red and green figures and the
 * settings as content, and ContentText returns the same as text, both through WithFigure, which
 * destroys the temporary figure afterwards. The order of the table matters: a parent bone has to
 * come before its children.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using VuvIrer.Level;

namespace VuvIrer.ActiveRagdoll;

/// <summary>
/// Builds the 15-bone ragdoll figure and its physics settings in code; the committed template and settings files
/// are saved from here, and a test keeps them equal.
/// </summary>
public static class RagdollTemplateBuilder
{
    public const string TemplateKey = "templates/ragdoll";
    /// <summary>The same figure in a green shirt, for levels whose ragdolls the player tells apart.</summary>
    public const string GreenTemplateKey = "templates/green_ragdoll";
    public const string SettingsKey = "settings/RagdollPhysicsSettings";
    /// <summary>The controller the animated skeleton plays (idle, dances, run, hit).</summary>
    public const string AnimatorKey = "animation/ragdoll/RagdollAnimator";
    /// <summary>The figure's material; the bones' tints colour it (shirt, trousers, skin, shoes).</summary>
    public const string MaterialKey = "materials/Ragdoll";
    /// <summary>
    /// Build gives these names to the two skeleton roots; bones have equal names in both, so the
    /// root tells them apart.
    /// </summary>
    public const string PhysicsRootName = "Physics";
    public const string AnimatedRootName = "Animated";
    /// <summary>Layer of the bones' colliders (the body-part layer of contact detection).</summary>
    public const int BodyPartLayer = 8;

    /// <summary>
    /// Decides how Bone.Size is read. A box takes X, Y and Z as full edge lengths, a capsule takes
    /// X as radius and Y as full height, and a sphere takes only X, as radius.
    /// </summary>
    enum Shape { Box, Capsule, Sphere }

    /// <summary>
    /// The direction of a bone's joint axis: Up for bones that extend upward from their pivot, Down
    /// for those that hang from it, Hinge for elbows and knees, which turn about the sideways X
    /// axis.
    /// </summary>
    enum Frame { Up, Down, Hinge }

    /// <summary>
    /// One row of the figure. LocalPosition is the bone's pivot relative to its parent's pivot, and
    /// Center is the collider's offset from the bone's own pivot. The left foot's pivot is at 1 -
    /// 0.08 - 0.42 - 0.42 = 0.08, and its 0.08 high box is centred 0.04 below that, so the sole is
    /// at y = 0.
    /// </summary>
    readonly record struct Bone(JointCode Code, JointCode Parent, Vector3 LocalPosition, Shape Shape, Vector3 Size, Vector3 Center, Frame Frame);

    /// <summary>Bones parents first; positions relative to the parent bone, the figure standing with its feet at y = 0.</summary>
    static readonly Bone[] Bones =
    {
        new(JointCode.Hips, JointCode.None, new Vector3(0f, 1f, 0f), Shape.Box, new Vector3(0.3f, 0.2f, 0.18f), Vector3.Zero, Frame.Up),
        new(JointCode.Spine_01, JointCode.Hips, new Vector3(0f, 0.1f, 0f), Shape.Capsule, new Vector3(0.12f, 0.45f, 0f), new Vector3(0f, 0.225f, 0f), Frame.Up),
        new(JointCode.Head, JointCode.Spine_01, new Vector3(0f, 0.45f, 0f), Shape.Sphere, new Vector3(0.11f, 0f, 0f), new Vector3(0f, 0.13f, 0f), Frame.Up),
        new(JointCode.LeftTopArm, JointCode.Spine_01, new Vector3(-0.2f, 0.38f, 0f), Shape.Capsule, new Vector3(0.05f, 0.3f, 0f), new Vector3(0f, -0.15f, 0f), Frame.Down),
        new(JointCode.LeftLowArm, JointCode.LeftTopArm, new Vector3(0f, -0.3f, 0f), Shape.Capsule, new Vector3(0.045f, 0.27f, 0f), new Vector3(0f, -0.135f, 0f), Frame.Hinge),
        new(JointCode.LeftHand, JointCode.LeftLowArm, new Vector3(0f, -0.27f, 0f), Shape.Box, new Vector3(0.05f, 0.16f, 0.08f), new Vector3(0f, -0.08f, 0f), Frame.Down),
        new(JointCode.RightTopArm, JointCode.Spine_01, new Vector3(0.2f, 0.38f, 0f), Shape.Capsule, new Vector3(0.05f, 0.3f, 0f), new Vector3(0f, -0.15f, 0f), Frame.Down),
        new(JointCode.RightLowArm, JointCode.RightTopArm, new Vector3(0f, -0.3f, 0f), Shape.Capsule, new Vector3(0.045f, 0.27f, 0f), new Vector3(0f, -0.135f, 0f), Frame.Hinge),
        new(JointCode.RightHand, JointCode.RightLowArm, new Vector3(0f, -0.27f, 0f), Shape.Box, new Vector3(0.05f, 0.16f, 0.08f), new Vector3(0f, -0.08f, 0f), Frame.Down),
        new(JointCode.LeftUpLeg, JointCode.Hips, new Vector3(-0.1f, -0.08f, 0f), Shape.Capsule, new Vector3(0.075f, 0.42f, 0f), new Vector3(0f, -0.21f, 0f), Frame.Down),
        new(JointCode.LeftLowLeg, JointCode.LeftUpLeg, new Vector3(0f, -0.42f, 0f), Shape.Capsule, new Vector3(0.06f, 0.42f, 0f), new Vector3(0f, -0.21f, 0f), Frame.Hinge),
        new(JointCode.LeftFeet, JointCode.LeftLowLeg, new Vector3(0f, -0.42f, 0f), Shape.Box, new Vector3(0.1f, 0.08f, 0.24f), new Vector3(0f, -0.04f, 0.06f), Frame.Down),
        new(JointCode.RightUpLeg, JointCode.Hips, new Vector3(0.1f, -0.08f, 0f), Shape.Capsule, new Vector3(0.075f, 0.42f, 0f), new Vector3(0f, -0.21f, 0f), Frame.Down),
        new(JointCode.RightLowLeg, JointCode.RightUpLeg, new Vector3(0f, -0.42f, 0f), Shape.Capsule, new Vector3(0.06f, 0.42f, 0f), new Vector3(0f, -0.21f, 0f), Frame.Hinge),
        new(JointCode.RightFeet, JointCode.RightLowLeg, new Vector3(0f, -0.42f, 0f), Shape.Box, new Vector3(0.1f, 0.08f, 0.24f), new Vector3(0f, -0.04f, 0.06f), Frame.Down),
    };

    /// <summary>The committed files' text, as the generator makes it: (template, green template, physics settings).</summary>
    public static (string Template, string GreenTemplate, string Settings) ContentText(ContentManager content)
    {
        // One settings object serves both figures and the asset text, so the masses and limits
        // saved in the templates agree with the settings file.
        var settings = CreatePhysicsSettings();
        return (WithFigure(content, settings, "ragdoll", Shirt, content.SaveTemplateText),
            WithFigure(content, settings, "green_ragdoll", GreenShirt, content.SaveTemplateText),
            content.SaveAssetText(settings));
    }

    /// <summary>The content tool's step: writes the templates and the settings asset under the content root.</summary>
    public static void SaveContent(ContentManager content)
    {
        var settings = CreatePhysicsSettings();
        // The names and shirt colours have to match those in ContentText, or the saved files would
        // differ from the text it gives. The 0 is there only because WithFigure needs a result.
        WithFigure(content, settings, "ragdoll", Shirt, root => { content.SaveTemplate(TemplateKey, root); return 0; });
        WithFigure(content, settings, "green_ragdoll", GreenShirt, root => { content.SaveTemplate(GreenTemplateKey, root); return 0; });
        content.SaveAsset(SettingsKey, settings);
    }

    /// <summary>
    /// Builds a figure, passes it to the callback and returns the callback's result. The figure is
    /// gone on return, so the callback must finish with it and not hand back the object. The
    /// controller and material are loaded from content, so they have to exist there before
    /// templates can be generated.
    /// </summary>
    static T WithFigure<T>(ContentManager content, RagdollPhysicsSettings settings, string name, Color shirt, Func<GameObject, T> use)
    {
        var root = Build(settings, content.Load<AnimatorController>(AnimatorKey), content.Load<Material>(MaterialKey), name, shirt);
        try
        {
            return use(root);
        }
        finally
        {
            // Runs also when saving throws, so no half-used figure stays behind.
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Bone codes in table order, parents first. Static initializers run from top to bottom, so
    /// this has to stay below Bones, which would still be null otherwise.
    /// </summary>
    public static IReadOnlyList<JointCode> BoneCodes { get; } = Array.ConvertAll(Bones, b => b.Code);

    /// <summary>The parent bone of each bone (None for the hips).</summary>
    public static JointCode ParentOf(JointCode code)
    {
        // A code that is not in the table also gives None, the same answer as for the hips.
        foreach (var b in Bones) if (b.Code == code) return b.Parent;
        return JointCode.None;
    }

    /// <summary>The figure: root with provider view and ragdoll view, a physics skeleton of bones and an animated skeleton.</summary>
    public static GameObject Build(RagdollPhysicsSettings? settings = null, AnimatorController? controller = null, Material? material = null,
        string name = "ragdoll", Color? shirt = null)
    {
        // Without given settings a new set is created, so the figure always gets its masses and
        // joint limits.
        settings ??= CreatePhysicsSettings();
        var root = new GameObject(name);
        var provider = root.AddComponent<ComponentsProviderView>();
        var view = root.AddComponent<ActiveRagdollView>();
        var physicsRoot = new GameObject(PhysicsRootName);
        physicsRoot.Transform.SetParent(root.Transform, false);
        var animatedRoot = new GameObject(AnimatedRootName);
        animatedRoot.Transform.SetParent(root.Transform, false);
        var animator = animatedRoot.AddComponent<Animator>();
        if (controller is not null) animator.Controller = controller;

        // Bones built so far, by code, in the physics and the animated skeleton; children find
        // their parents here.
        var bones = new Dictionary<JointCode, JointView>();
        var animated = new Dictionary<JointCode, Transform>();
        foreach (var b in Bones)
        {
            // The lookup throws if the parent has not been built yet, which is why the table lists
            // parents first. The hips hang directly under the physics root.
            var parent = b.Parent == JointCode.None ? physicsRoot.Transform : bones[b.Parent].Transform;
            var go = new GameObject(b.Code.ToString()) { Layer = BodyPartLayer };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = b.LocalPosition;

            // The animated twin has the same name, parent relation and local position but no
            // components, so both skeletons start in the same pose.
            var target = new GameObject(b.Code.ToString());
            target.Transform.SetParent(b.Parent == JointCode.None ? animatedRoot.Transform : animated[b.Parent], false);
            target.Transform.LocalPosition = b.LocalPosition;
            animated[b.Code] = target.Transform;

            Collider collider = b.Shape switch
            {
                Shape.Box => AddBox(go, b),
                Shape.Sphere => AddSphere(go, b),
                _ => AddCapsule(go, b),
            };
            var rb = go.AddComponent<Rigidbody>();
            // A bone without an override leaves this null, and the mass and joint settings below
            // then come from the defaults.
            settings.JointSettingsDictionary.TryGetValue(b.Code, out var overrides);
            rb.Mass = settings.GetMass(overrides);
            rb.Drag = settings.Drag;
            rb.AngularDrag = settings.AngularDrag;
            // The template starts in the animated state; EnablePhysics later makes the bodies
            // dynamic.
            rb.IsKinematic = true;

            var jv = go.AddComponent<JointView>();
            ConfigurableJoint? joint = null;
            // The hips are the root of the physics skeleton and have nothing to be joined to, so
            // they get a body but no joint.
            if (b.Parent != JointCode.None)
            {
                joint = go.AddComponent<ConfigurableJoint>();
                // The twist limits act about Axis, so it follows the bone's length for Up and
                // Down. For a hinge it is X, which makes the same limit bend an elbow or knee
                // forward or backward.
                switch (b.Frame)
                {
                    case Frame.Up: joint.Axis = Vector3.UnitY; joint.SecondaryAxis = Vector3.UnitZ; break;
                    case Frame.Down: joint.Axis = -Vector3.UnitY; joint.SecondaryAxis = Vector3.UnitZ; break;
                    default: joint.Axis = Vector3.UnitX; joint.SecondaryAxis = Vector3.UnitY; break;
                }
                jv.SerializeConnectedJoint(bones[b.Parent]);
            }
            // The joint view gets its parts first, because ConfigureJoint below is given only
            // settings and works on the joint the view holds.
            jv.SerializeComponents(joint, rb, collider, target.Transform);
            if (joint is not null) jv.ConfigureJoint(settings.GetJointSettings(overrides));
            bones[b.Code] = jv;
            view.JointsDict[b.Code] = jv;
        }
        // One primitive per physics bone: the figure is seen wherever the bodies are, animated or falling.
        var figure = root.AddComponent<SkinnedMeshRenderer>();
        // Two parallel lists: the shape at an index is drawn at the transform with the same index.
        var drawn = new List<Transform?>();
        var shapes = new List<BoneShape>();
        foreach (var b in Bones)
        {
            var jv = bones[b.Code];
            // A bone whose collider has no matching primitive is left out of both lists, which
            // keeps their indexes aligned. Shirt is a static field and cannot be a default
            // argument, so a null shirt is replaced here.
            if (ShapeOf(jv.Collider, TintOf(b.Code, shirt ?? Shirt)) is not { } shape) continue;
            drawn.Add(jv.Transform);
            shapes.Add(shape);
        }
        figure.Bones = drawn.ToArray();
        figure.Shapes = shapes.ToArray();
        figure.RootBone = bones[JointCode.Hips].Transform;
        figure.SharedMaterial = material;
        view.SerializeRagdoll(physicsRoot.Transform, animatedRoot.Transform, animator, figure);
        provider.SerializedComponents.Add(view);
        provider.SerializedComponents.Add(animator);
        return root;
    }

    static readonly Color Shirt = new(0.86f, 0.22f, 0.2f);
    public static readonly Color GreenShirt = new(0.16f, 0.6f, 0.2f);
    static readonly Color Trousers = new(0.2f, 0.3f, 0.75f);
    static readonly Color Skin = new(1f, 0.84f, 0.7f);
    static readonly Color Shoes = new(0.16f, 0.14f, 0.13f);
    static readonly Color Belt = new(0.95f, 0.75f, 0.2f);

    /// <summary>
    /// Bones not named here get trousers, which for the present table means the upper and lower
    /// legs. A new bone would also be drawn that way until it is listed. Lower arms count as skin,
    /// so the shirt has short sleeves.
    /// </summary>
    static Color TintOf(JointCode code, Color shirt) => code switch
    {
        JointCode.Head or JointCode.LeftHand or JointCode.RightHand or JointCode.LeftLowArm or JointCode.RightLowArm => Skin,
        JointCode.Spine_01 or JointCode.LeftTopArm or JointCode.RightTopArm => shirt,
        JointCode.Hips => Belt,
        JointCode.LeftFeet or JointCode.RightFeet => Shoes,
        _ => Trousers,
    };

    /// <summary>The drawn primitive that matches a bone's collider; none for other collider kinds.</summary>
    public static BoneShape? ShapeOf(Collider? collider, Color tint) => collider switch
    {
        BoxCollider box => new BoneShape(PrimitiveType.Cube, box.Center, box.Size, tint),
        SphereCollider sphere => new BoneShape(PrimitiveType.Sphere, sphere.Center, new Vector3(sphere.Radius * 2f), tint),
        // The capsule primitive is 2 m tall and 1 m across.
        CapsuleCollider capsule => new BoneShape(PrimitiveType.Capsule, capsule.Center,
            new Vector3(capsule.Radius * 2f, capsule.Height * 0.5f, capsule.Radius * 2f), tint),
        _ => null,
    };

    static BoxCollider AddBox(GameObject go, Bone b)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = b.Size;
        c.Center = b.Center;
        return c;
    }

    /// <summary>
    /// Only Size.X is used, as the radius. The head's 0.11 with its centre at 0.13 puts the top of
    /// the figure at 1 + 0.1 + 0.45 + 0.13 + 0.11 = 1.79.
    /// </summary>
    static SphereCollider AddSphere(GameObject go, Bone b)
    {
        var c = go.AddComponent<SphereCollider>();
        c.Radius = b.Size.X;
        c.Center = b.Center;
        return c;
    }

    /// <summary>
    /// Size.Y is the full height with the round ends included. The spine is 0.45 high and centred
    /// at 0.225, so it runs from its pivot to 0.45, where the head's pivot is.
    /// </summary>
    static CapsuleCollider AddCapsule(GameObject go, Bone b)
    {
        var c = go.AddComponent<CapsuleCollider>();
        // The capsule lies along Y, the axis the bones run along; ShapeOf also puts the height on
        // Y, so the drawn shape and the collider agree.
        c.Direction = 1;
        c.Radius = b.Size.X;
        c.Height = b.Size.Y;
        c.Center = b.Center;
        return c;
    }

    /// <summary>
    /// Linear motions locked everywhere; swing and twist limits per bone, knees and elbows hinges that bend one way
    /// (knees backward, elbows forward); a soft drive that holds a pose and lets it sag.
    /// </summary>
    public static RagdollPhysicsSettings CreatePhysicsSettings()
    {
        const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, Lim = ConfigurableJointMotion.Limited;
        // The first three values lock the linear motions and the last three are the turns, of
        // which the fourth is about the joint's own axis.
        var limitedMotion = new ConfigurableJointMotionSettings(L, L, L, Lim, Lim, Lim);
        // Only the turn about the joint axis is left, limited. The four elbow and knee overrides
        // hold this same object, so a change to it through one of them shows in the others.
        var hingeMotion = new ConfigurableJointMotionSettings(L, L, L, Lim, L, L);
        var drive = new ConfigurableJointDriveSettings(RotationDriveMode.Slerp, 150f, 8f, float.MaxValue);
        // Used by bones that do not override the part. The hands override only their mass, so they
        // get these limits, from -20 to 20 about the axis, with this motion and drive.
        var defaults = new ConfigurableJointSettings(limitedMotion, new ConfigurableJointLimitsSettings(-20f, 20f, 30f, 30f), drive);
        var settings = SettingsAsset.CreateInstance<RagdollPhysicsSettings>();
        settings.Name = "RagdollPhysicsSettings";
        // Each of the 15 bones has a mass here, 60 in total. Elbows run from -130 to 0 and knees
        // from 0 to 120, so each bends to one side of the straight pose only. The spine and upper
        // legs carry a 300 and 15 drive in place of the default 150 and 8. Left and right rows
        // have equal values and should be changed together.
        var o = new List<KeyValuePair<JointCode, RagdollJointOverrideSettings>>
        {
            new(JointCode.Hips, new RagdollJointOverrideSettings(mass: 10f)),
            new(JointCode.Spine_01, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-20f, 20f, 20f, 30f), mass: 12f,
                drive: new ConfigurableJointDriveSettings(RotationDriveMode.Slerp, 300f, 15f, float.MaxValue))),
            new(JointCode.Head, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-40f, 40f, 20f, 30f), mass: 5f)),
            new(JointCode.LeftTopArm, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-40f, 40f, 70f, 70f), mass: 2.5f)),
            new(JointCode.RightTopArm, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-40f, 40f, 70f, 70f), mass: 2.5f)),
            new(JointCode.LeftLowArm, new RagdollJointOverrideSettings(hingeMotion, new ConfigurableJointLimitsSettings(-130f, 0f, 0f, 0f), mass: 1.5f)),
            new(JointCode.RightLowArm, new RagdollJointOverrideSettings(hingeMotion, new ConfigurableJointLimitsSettings(-130f, 0f, 0f, 0f), mass: 1.5f)),
            new(JointCode.LeftHand, new RagdollJointOverrideSettings(mass: 0.5f)),
            new(JointCode.RightHand, new RagdollJointOverrideSettings(mass: 0.5f)),
            new(JointCode.LeftUpLeg, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-15f, 15f, 30f, 60f), mass: 7f,
                drive: new ConfigurableJointDriveSettings(RotationDriveMode.Slerp, 300f, 15f, float.MaxValue))),
            new(JointCode.RightUpLeg, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-15f, 15f, 30f, 60f), mass: 7f,
                drive: new ConfigurableJointDriveSettings(RotationDriveMode.Slerp, 300f, 15f, float.MaxValue))),
            new(JointCode.LeftLowLeg, new RagdollJointOverrideSettings(hingeMotion, new ConfigurableJointLimitsSettings(0f, 120f, 0f, 0f), mass: 4f)),
            new(JointCode.RightLowLeg, new RagdollJointOverrideSettings(hingeMotion, new ConfigurableJointLimitsSettings(0f, 120f, 0f, 0f), mass: 4f)),
            new(JointCode.LeftFeet, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-10f, 10f, 20f, 20f), mass: 1f)),
            new(JointCode.RightFeet, new RagdollJointOverrideSettings(limits: new ConfigurableJointLimitsSettings(-10f, 10f, 20f, 20f), mass: 1f)),
        };
        // The default mass of 5 reaches none of the present bones, as each overrides it; it would
        // apply to a bone added without an override. Drag 0.05 and angular drag 0.5 have no
        // override and hold for the whole figure.
        settings.Setup(5f, 0.05f, 0.5f, defaults, o);
        return settings;
    }
}
