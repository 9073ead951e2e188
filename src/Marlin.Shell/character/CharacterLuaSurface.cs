/*
 * Registers, type by type, the member names that the character components offer to Lua scripts.
 * CharacterModule.DescribeLua hands in the surface, and Describe adds one entry per type to it,
 * keeping no state of its own. Fields or methods that the C# side handles itself, such as
 * AnimCtrl.callback and the DropLua methods, are not listed.
 */
using Marlin.Engine.Animation;
using Marlin.Kit.Gestures;
using Marlin.Kit.Skeleton;

namespace MarlinEngine;

/// <summary>What scripts reach of the character screens.</summary>
internal static class CharacterLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // The names come from nameof, so renaming a C# member also changes the registered name:
        // the project still compiles, but scripts using the old name have to be changed by hand.
        surface.Type<SkeletonPinch>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonPinch.Reset), nameof(SkeletonPinch.SetFreeDrag), nameof(SkeletonPinch.StopDrag), nameof(SkeletonPinch.Results),
            nameof(SkeletonPinch.speed), nameof(SkeletonPinch.initScale), nameof(SkeletonPinch.minScale), nameof(SkeletonPinch.maxScale),
            nameof(SkeletonPinch.offset), nameof(SkeletonPinch.minAdsorb), nameof(SkeletonPinch.maxAdsorb), nameof(SkeletonPinch.width),
            nameof(SkeletonPinch.height), nameof(SkeletonPinch.maxWidth), nameof(SkeletonPinch.maxHeight), nameof(SkeletonPinch.mSafePadding),
            nameof(SkeletonPinch.isStart), nameof(SkeletonPinch.isCanDrag), nameof(SkeletonPinch.isCanPinch), nameof(SkeletonPinch.isCanTap),
            nameof(SkeletonPinch.isFree), nameof(SkeletonPinch.Raycaster), nameof(SkeletonPinch.scale), nameof(SkeletonPinch.lastScale),
            nameof(SkeletonPinch.isAdd), nameof(SkeletonPinch.isPinching), nameof(SkeletonPinch.target), nameof(SkeletonPinch.lua),
            nameof(SkeletonPinch.isOnDrag), nameof(SkeletonPinch.fingerIndex), nameof(SkeletonPinch.pixelsPerUnit));
        // Scripts set target before a drag can start. The two limits may come in either order,
        // because the clamp sorts them: minX 15 with maxX -15 still keeps x within -15 to 15.
        surface.Type<SkeletonDrag>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonDrag.StopDrag), nameof(SkeletonDrag.target), nameof(SkeletonDrag.minX), nameof(SkeletonDrag.maxX), nameof(SkeletonDrag.isOnDrag));
        // SetInitPos has to come first, since RefreshPos writes back the pose stored there and
        // does nothing without a live targetHero.
        surface.Type<SkeletonGyroscope>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonGyroscope.SetInitPos), nameof(SkeletonGyroscope.RefreshPos), nameof(SkeletonGyroscope.targetHero));
        // Writing OrderInLayer directly affects only skeletons added later; SetOrder also passes
        // the order to those already registered.
        surface.Type<SkeletonRoot>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonRoot.SetOrder), nameof(SkeletonRoot.AddSkeleton), nameof(SkeletonRoot.RemoveSkeleton), nameof(SkeletonRoot.OrderInLayer));
        // A live skeleton or skeletonRenderer must be set before loading, or the load reports
        // false; when both are alive, the graphic in skeleton is used. PlayAnim and StopAnim
        // accept tracks 0 to 63 and ignore others, so track 64 does nothing.
        surface.Type<SkeletonAnimManager>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonAnimManager.LoadSkeleton), nameof(SkeletonAnimManager.LoadSkeletonFromBundle), nameof(SkeletonAnimManager.PlayAnim), nameof(SkeletonAnimManager.PlayAnimLua), nameof(SkeletonAnimManager.StopAnim), nameof(SkeletonAnimManager.skeleton), nameof(SkeletonAnimManager.skeletonRenderer));
        // The common names are enough here: once enabled, the component subscribes to the
        // directors in its subtree and calls the bridge itself. Directors added later are picked
        // up at the next enable.
        surface.Type<SkeletonDirectorCallback>().Members(CommonLuaMembers.Component);
        surface.Type<SkeletonGraphic>().Members(CommonLuaMembers.Component).Members(
            nameof(SkeletonGraphic.Animating), nameof(SkeletonGraphic.SkeletonScale), nameof(SkeletonGraphic.FlatImages), nameof(SkeletonGraphic.Color));
        surface.Type<SkeletonRenderer>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Renderer).Members(
            nameof(SkeletonRenderer.Animating), nameof(SkeletonRenderer.SkeletonScale), nameof(SkeletonRenderer.FlatImages), nameof(SkeletonRenderer.Color));
        surface.Type<DrawableHit>().Members(nameof(DrawableHit.Name));
        surface.Type<GyroscopeFake3D>().Members(CommonLuaMembers.Component).Members(
            nameof(GyroscopeFake3D.m_Target), nameof(GyroscopeFake3D.m_AxisAmplitude), nameof(GyroscopeFake3D.m_Nodes),
            nameof(GyroscopeFake3D.m_CameraFacedNodes), nameof(GyroscopeFake3D.mOffset), nameof(GyroscopeFake3D.mCurrentOffset),
            nameof(GyroscopeFake3D.AddOffsetDelta), nameof(GyroscopeFake3D.Flush));
        // "new" is a literal because nameof cannot name a constructor.
        surface.Type<NodeAndAmplitude>().Members("new", nameof(NodeAndAmplitude.node), nameof(NodeAndAmplitude.amplitude));
        surface.Type<MovementFake3D>().Members(CommonLuaMembers.Component).Members(nameof(MovementFake3D.m_Nodes), nameof(MovementFake3D.RestPositions));
        surface.Type<CellphoneVibrate>().Members(CommonLuaMembers.Component).Members(
            nameof(CellphoneVibrate.lua), nameof(CellphoneVibrate.distance), nameof(CellphoneVibrate.maxCount), nameof(CellphoneVibrate.countTime),
            nameof(CellphoneVibrate.isStart), nameof(CellphoneVibrate.count), nameof(CellphoneVibrate.time), nameof(CellphoneVibrate.old_y),
            nameof(CellphoneVibrate.new_y), nameof(CellphoneVibrate.currentDistance));
        surface.Type<LayeredMeshRaycaster>().Members("new", nameof(LayeredMeshRaycaster.Targets), nameof(LayeredMeshRaycaster.AddTarget), nameof(LayeredMeshRaycaster.RemoveTarget));
        surface.Type<LiveClick>().Members(CommonLuaMembers.Component).Members(
            nameof(LiveClick.Raycaster), nameof(LiveClick.uicamera), nameof(LiveClick.lua), nameof(LiveClick.Results));
        // Calling Stop here does not cancel a callback pending in AnimCtrl, which counts game time
        // by itself; AnimCtrl.StopAnim does both.
        surface.Type<ClipAnimation>().Members(CommonLuaMembers.Component).Members(
            nameof(ClipAnimation.Play), nameof(ClipAnimation.Stop), nameof(ClipAnimation.IsPlaying), nameof(ClipAnimation.GetState));
        // Get is static and is how scripts obtain a controller. The callback is due once
        // animPlayTime reaches animLength, so with a length of 1.5, writing 1.5 to animPlayTime
        // makes it fire at the next update.
        surface.Type<AnimCtrl>().Members(CommonLuaMembers.Component).Members(
            nameof(AnimCtrl.Get), nameof(AnimCtrl.PlayAnim), nameof(AnimCtrl.StopAnim), nameof(AnimCtrl.anim), nameof(AnimCtrl.animLength), nameof(AnimCtrl.animPlayTime));
        surface.Type<Animator>().Members(CommonLuaMembers.Component).Members(
            nameof(Animator.Play), nameof(Animator.CrossFade), nameof(Animator.SetFloat), nameof(Animator.GetFloat), nameof(Animator.SetInteger),
            nameof(Animator.GetInteger), nameof(Animator.SetBool), nameof(Animator.GetBool), nameof(Animator.SetTrigger), nameof(Animator.ResetTrigger),
            nameof(Animator.HasState), nameof(Animator.HasParameter), nameof(Animator.ParameterNames), nameof(Animator.CurrentStateName), nameof(Animator.Speed));
        // A static class cannot be a type argument in C#, hence typeof instead of the generic
        // form.
        surface.Type(typeof(AnimatorUtil)).Members(nameof(AnimatorUtil.IsHasParam));
    }
}
