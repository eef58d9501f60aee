/*
 * Generates the ghost template from the ragdoll's own builder, so both share bone positions and
 * shapes. ContentText and SaveContent load the material and the controller, call Build and write
 * the result, one as text and the other under TemplateKey. Build makes a temporary ragdoll, copies
 * what the ghost needs into a new object and destroys the ragdoll before returning. The returned
 * object belongs to the caller, who has to destroy it, as those two methods do.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Builds the ghost of the ragdoll figure: the same animated skeleton and body shapes, without bodies or joints,
/// drawn with a translucent material. The committed template is saved from here, and a test keeps them equal.
/// </summary>
public static class GhostTemplateBuilder
{
    public const string TemplateKey = "templates/ragdoll_ghost";
    public const string MaterialKey = "materials/RagdollGhost";
    public const string DismemberMaterialKey = "materials/Dismember";
    public const string AnimatorControllerKey = "animation/ragdoll/RagdollAnimator";
    public const string AnimatedRootName = "Animated";

    /// <summary>The committed template's text as the generator makes it (the material and controller are loaded).</summary>
    public static string ContentText(ContentManager content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var root = Build(content.Load<Material>(MaterialKey), content.Load<AnimatorController>(AnimatorControllerKey));
        try
        {
            return content.SaveTemplateText(root);
        }
        finally
        {
            // In a finally block, so the temporary figure is removed even when writing the text
            // throws.
            EngineObject.DestroyImmediate(root);
        }
    }

    public static void SaveContent(ContentManager content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var root = Build(content.Load<Material>(MaterialKey), content.Load<AnimatorController>(AnimatorControllerKey));
        try
        {
            content.SaveTemplate(TemplateKey, root);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>The ghost figure: root with the ghost view and the renderer, an animated skeleton under it.</summary>
    public static GameObject Build(Material? material, AnimatorController? controller)
    {
        // Serves only as the source of positions and shapes; no part of it is reparented into the
        // ghost, so it can be destroyed at the end.
        var ragdoll = RagdollTemplateBuilder.Build();
        try
        {
            var root = new GameObject("ragdoll_ghost");
            var ghost = root.AddComponent<GhostView>();
            var animatedRoot = new GameObject(AnimatedRootName);
            animatedRoot.Transform.SetParent(root.Transform, false);
            var animator = animatedRoot.AddComponent<Animator>();
            animator.Controller = controller;

            var view = ragdoll.GetComponent<ActiveRagdollView>()!;
            var bones = new Dictionary<JointCode, Transform>();
            var drawn = new List<Transform?>();
            var shapes = new List<BoneShape>();
            // Relies on BoneCodes listing a parent before its children: a child that came first
            // would not find its parent in bones, and the lookup would throw.
            foreach (var code in RagdollTemplateBuilder.BoneCodes)
            {
                var source = view.JointsDict[code];
                var parentCode = RagdollTemplateBuilder.ParentOf(code);
                var bone = new GameObject(code.ToString());
                // JointCode.None means the bone has no parent bone, so it hangs directly under the
                // object with the animator.
                bone.Transform.SetParent(parentCode == JointCode.None ? animatedRoot.Transform : bones[parentCode], false);
                // A local position can be copied as it is because the new bone hangs under the
                // copy of the same parent.
                bone.Transform.LocalPosition = source.Transform.LocalPosition;
                bones[code] = bone.Transform;
                // A bone without a shape still joins the skeleton, so its children have a parent,
                // but it is not drawn.
                if (ShapeOf(source.Collider) is { } shape)
                {
                    // Both lists grow together, so the same index in Bones and Shapes means the
                    // same bone.
                    drawn.Add(bone.Transform);
                    shapes.Add(shape);
                }
            }

            var figure = root.AddComponent<SkinnedMeshRenderer>();
            figure.Bones = drawn.ToArray();
            figure.Shapes = shapes.ToArray();
            // Needs Hips among the bone codes, as does the call that fills the ghost view below;
            // the lookup throws otherwise.
            figure.RootBone = bones[JointCode.Hips];
            figure.SharedMaterial = material;

            var bottom = new GameObject("BottomPoint");
            // Stays at the root's origin, while the top point sits 1.8 above it; both hang under
            // the root and not under the animated skeleton, so bone animation does not move them.
            bottom.Transform.SetParent(root.Transform, false);
            var top = new GameObject("TopPoint");
            top.Transform.SetParent(root.Transform, false);
            top.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
            // Gives the view its references last, once the animator, the hips and both points
            // exist.
            ghost.SerializeGhost(animator, bones[JointCode.Hips], bottom.Transform, top.Transform);
            return root;
        }
        finally
        {
            EngineObject.DestroyImmediate(ragdoll);
        }
    }

    static readonly Color Tint = Color.White;

    /// <summary>
    /// Shapes come from the ragdoll builder's own conversion, so a change there reaches the ghost
    /// at the next build; null means nothing to draw.
    /// </summary>
    static BoneShape? ShapeOf(Collider? collider) => RagdollTemplateBuilder.ShapeOf(collider, Tint);
}
