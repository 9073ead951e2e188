/*
 * Names to a LuaSurface, type by type, the parts of the UI toolkit that scripts may use.
 * UiToolkitModule.DescribeLua calls Describe with the surface to fill, and the work is one
 * straight pass: Type selects a type, then Members takes names for it or All takes it without
 * names. The names come almost entirely from nameof, so removing a C# member breaks the build
 * here, while a refactored rename compiles and silently changes the string that scripts have to
 * match. Nothing is stored between calls.
 */
using LuaBridge;
using LuaScrollView;

namespace MarlinEngine;

/// <summary>What scripts reach of the Lua UI toolkit.</summary>
internal static class UiToolkitLuaSurface
{
    /// <summary>
    /// A member added to a type that is listed by name needs its own entry here before it is part
    /// of the description; types taken with All pass no names and need none.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        // One list serves the four bridge behaviour types below, so an added entry changes them
        // all. The spread copies the shared Component names in first, and nameof keeps just the
        // last part of each expression: nameof(LuaBridgeBehaviour.Awake) adds "Awake".
        string[] bridge =
        [
            .. CommonLuaMembers.Component,
            nameof(LuaBridgeBehaviour.Awake),
            nameof(LuaBridgeBehaviour.LuaBindObject),
            nameof(LuaBridgeBehaviour.callLua),
            nameof(LuaBridgeBehaviour.callLuaSelf),
            nameof(LuaBridgeBehaviour.callLuaWithArgs),
            nameof(LuaBridgeBehaviour.LuaClass),
            nameof(LuaBridgeBehaviour.LuaBridgeValues),
            nameof(LuaBridgeBehaviour.__jsonParam),
            nameof(LuaBridgeBehaviour.luaInstance),
        ];
        surface.Type<LuaBridgeBehaviour>().Members(bridge);
        // The names in the list were checked by the compiler against LuaBridgeBehaviour only. For
        // this type and the next two they are plain strings, correct as long as those types have
        // members of the same names, their own or inherited.
        surface.Type<LuaCommonBridgeBehaviour>().Members(bridge);
        surface.Type<LuaDofileBridgeBehaviour>().Members(bridge);
        surface.Type<LuaRequireBridgeBehaviour>().Members(bridge);
        // Dispose is offered along with the accessors, so a script can end the object's use
        // itself, and C# code sharing the instance should not assume it is still usable after a
        // script has had it.
        surface.Type<LuaBridgeValues>().Members(
            nameof(LuaBridgeValues.Get),
            nameof(LuaBridgeValues.Set),
            nameof(LuaBridgeValues.Contains),
            nameof(LuaBridgeValues.GetFieldCount),
            nameof(LuaBridgeValues.Dispose),
            nameof(LuaBridgeValues.Fields),
            nameof(LuaBridgeValues.Values),
            nameof(LuaBridgeValues.Types));
        // All takes no names, so a change to the members of LuaValueInfo needs no edit here.
        surface.Type<LuaValueInfo>().All();
        // The type goes in as a typeof value, a form that also works for static classes, which C#
        // rejects as type arguments.
        surface.Type(typeof(LuaUtils)).Members(
            nameof(LuaUtils.Vibrate),
            nameof(LuaUtils.DeleteFile),
            nameof(LuaUtils.GetAndroidKeyboardHeight),
            nameof(LuaUtils.GetIosKeyboardHeight));
        // Members calls can be chained: the shared Component names go in with the first call and
        // the type's own names with the second. The component types below follow the same pattern.
        surface.Type<LuaLoopScrollItem>().Members(CommonLuaMembers.Component).Members(nameof(LuaLoopScrollItem.lua), nameof(LuaLoopScrollItem.SetLua), nameof(LuaLoopScrollItem.SetIndex));
        // nameof yields a name without parameters, so overloads cannot be told apart in such a
        // list; one entry speaks for the whole name. Spelling is carried over exactly, so scripts
        // must write IsDraging as it stands.
        surface.Type<RecycleListLua>().Members(CommonLuaMembers.Component).Members(
            nameof(RecycleListLua.InitView), nameof(RecycleListLua.InitViewNoRefresh), nameof(RecycleListLua.InitLoopView),
            nameof(RecycleListLua.SetListItemCount), nameof(RecycleListLua.RefreshAllShownItem), nameof(RecycleListLua.RefreshAllShownItemWithFirstIndex),
            nameof(RecycleListLua.MovePanelToItemIndex), nameof(RecycleListLua.OnItemSizeChanged), nameof(RecycleListLua.SetSnapTargetItemIndex),
            nameof(RecycleListLua.SetSnapNearestChanged), nameof(RecycleListLua.SetOnBeginDragAction), nameof(RecycleListLua.SetOnEndDragAction),
            nameof(RecycleListLua.SetMovementType), nameof(RecycleListLua.IsDraging),
            nameof(RecycleListLua.templateName), nameof(RecycleListLua.luaItemName), nameof(RecycleListLua.parentLua), nameof(RecycleListLua.isInit));
        // The grid's names differ from the list's: the move is MovePanelToItemByIndex here but
        // MovePanelToItemIndex on RecycleListLua, so a script cannot swap one view for the other
        // unchanged.
        surface.Type<RecycleGridLua>().Members(CommonLuaMembers.Component).Members(
            nameof(RecycleGridLua.InitView), nameof(RecycleGridLua.InitViewNoRefresh), nameof(RecycleGridLua.MovePanelToItemByIndex),
            nameof(RecycleGridLua.RefreshAllShownItem), nameof(RecycleGridLua.templateName), nameof(RecycleGridLua.luaItemName), nameof(RecycleGridLua.parentLua));
        surface.Type<ABaseLoopView>().Members(CommonLuaMembers.Component).Members(
            nameof(ABaseLoopView.ResetDisplayInterval), nameof(ABaseLoopView.GetLastDisplayIndex), nameof(ABaseLoopView.CalculateSize));
        surface.Type<SnapScrollViewLua>().Members(CommonLuaMembers.Component).Members(
            nameof(SnapScrollViewLua.InitView), nameof(SnapScrollViewLua.UpdateData), nameof(SnapScrollViewLua.OnSelectionChanged),
            nameof(SnapScrollViewLua.SelectCell), nameof(SnapScrollViewLua.SelectNextCell), nameof(SnapScrollViewLua.SelectPrevCell),
            nameof(SnapScrollViewLua.SetLoop));
        // "new" is a C# keyword and cannot come from nameof, so it is typed by hand and the
        // compiler does not check it. UICompItem below uses the same literal.
        surface.Type<ItemData>().Members("new", nameof(ItemData.Index));
        surface.Type<CellLua>().Members(CommonLuaMembers.Component).Members(nameof(CellLua.luaitemscript), nameof(CellLua.currentPosition), nameof(CellLua.Index));
        // Invoke is listed beside the listener methods, so scripts are offered raising the event
        // as well as listening to it.
        surface.Type<UIPointerEvent>().Members(nameof(UIPointerEvent.AddListener), nameof(UIPointerEvent.RemoveListener), nameof(UIPointerEvent.RemoveAllListeners), nameof(UIPointerEvent.Invoke));
        surface.Type<UIPointerClick>().Members(CommonLuaMembers.Component).Members(nameof(UIPointerClick.onClick));
        surface.Type<UIPointerDoubleClick>().Members(CommonLuaMembers.Component).Members(nameof(UIPointerDoubleClick.onClick), nameof(UIPointerDoubleClick.Interval));
        surface.Type<UIPointerDownUp>().Members(CommonLuaMembers.Component).Members(nameof(UIPointerDownUp.onPressDown), nameof(UIPointerDownUp.onPressUp));
        surface.Type<UIPointerDrag>().Members(CommonLuaMembers.Component).Members(nameof(UIPointerDrag.onBeginDrag), nameof(UIPointerDrag.onDrag), nameof(UIPointerDrag.onEndDrag));
        surface.Type<UIPointerHover>().Members(CommonLuaMembers.Component).Members(nameof(UIPointerHover.onEnter), nameof(UIPointerHover.onExit));
        // onPointerDownFlase is the member's exact spelling, and scripts have to match it letter
        // for letter.
        surface.Type<UIPointerLongPress>().Members(CommonLuaMembers.Component).Members(
            nameof(UIPointerLongPress.onLongPress), nameof(UIPointerLongPress.onLongPressLoop), nameof(UIPointerLongPress.onClick),
            nameof(UIPointerLongPress.onPointerDownFlase), nameof(UIPointerLongPress.durationThreshold));
        // The Component names are not passed for this type or the next, unlike for the widgets
        // around them.
        surface.Type<MarlinButton>().Members(nameof(MarlinButton.SetPointerEventListener), nameof(MarlinButton.inside));
        surface.Type<MarlinButtonAnim2S>().Members(nameof(MarlinButtonAnim2S.respondAfterAnimation));
        surface.Type<UIDragButton>().Members(CommonLuaMembers.Component).Members(
            nameof(UIDragButton.onClick), nameof(UIDragButton.onDragBegin), nameof(UIDragButton.onDrag), nameof(UIDragButton.onDragEnd));
        // OnClick is capitalised here, while the pointer widgets above have onClick. Lua compares
        // names case-sensitively, so the two are not interchangeable.
        surface.Type<UIClickFilter>().Members(CommonLuaMembers.Component).Members(
            nameof(UIClickFilter.SetTransClickFilter), nameof(UIClickFilter.IsRaycastLocationValid), nameof(UIClickFilter.doClick),
            nameof(UIClickFilter.TransClickFilter), nameof(UIClickFilter.UICam), nameof(UIClickFilter.OnClick));
        // Only the shared Component names are given, but the line is still needed for the type to
        // be described at all. PageRoot below is the same case.
        surface.Type<UIEventMask>().Members(CommonLuaMembers.Component);
        surface.Type<UISwiper>().Members(CommonLuaMembers.Component).Members(
            nameof(UISwiper.percentThreshold), nameof(UISwiper.maxTime), nameof(UISwiper.callLuaFunc), nameof(UISwiper.lua));
        surface.Type<SliderDragEndListener>().Members(CommonLuaMembers.Component).Members(nameof(SliderDragEndListener.downCallback), nameof(SliderDragEndListener.upCallback));
        // Listeners added by a script stay until removed. UiToolkitModule.DropLuaEnv drops those
        // an environment owns when that environment is dropped; before then a script has to call
        // RemoveKeyCodeListener itself.
        surface.Type(typeof(InputListener)).Members(nameof(InputListener.AddKeyCodeListener), nameof(InputListener.RemoveKeyCodeListener));
        // Shared by the two types registered next, with the names checked against
        // MarlinLuaUIComponent only. It resembles the bridge list but cannot replace it: it adds
        // Bind, IsDeepFindFirstButton and UICompList, and lacks Awake and the callLua methods.
        string[] binding = [.. CommonLuaMembers.Component, nameof(MarlinLuaUIComponent.Bind), nameof(MarlinLuaUIComponent.LuaBindObject),
            nameof(MarlinLuaUIComponent.IsDeepFindFirstButton), nameof(MarlinLuaUIComponent.UICompList), nameof(MarlinLuaUIComponent.luaInstance)];
        surface.Type<MarlinLuaUIComponent>().Members(binding);
        surface.Type<MarlinLuaUIItemComponent>().Members(binding);
        surface.Type<UICompItem>().Members("new", nameof(UICompItem.CompName), nameof(UICompItem.Comp));
        surface.Type<ButtonBindID>().Members(CommonLuaMembers.Component).Members(nameof(ButtonBindID.id));
        surface.Type<PageRoot>().Members(CommonLuaMembers.Component);
        surface.Type<LuaPlayDirectorCallback>().Members(CommonLuaMembers.Component).Members(nameof(LuaPlayDirectorCallback.lua), nameof(LuaPlayDirectorCallback.director));
        surface.Type<AnchorSide>().All();
        surface.Type<EllipseAlign>().All();
        surface.Type<EllipseLayoutDir>().All();
        surface.Type<EllipseStartPoint>().All();
        surface.Type<TipsAnchor>().Members(CommonLuaMembers.Component).Members(
            nameof(TipsAnchor.InitRect), nameof(TipsAnchor.SetHeightAddition), nameof(TipsAnchor.AnchorTo), nameof(TipsAnchor.CloseTipsAnchor),
            nameof(TipsAnchor.SetUIArea), nameof(TipsAnchor.transAnchorTo), nameof(TipsAnchor.transTips), nameof(TipsAnchor.transFullScreen));
        surface.Type<UIEllipseLayout>().Members(CommonLuaMembers.Component).Members(
            nameof(UIEllipseLayout.ReLayout), nameof(UIEllipseLayout.w), nameof(UIEllipseLayout.h), nameof(UIEllipseLayout.scale),
            nameof(UIEllipseLayout.align), nameof(UIEllipseLayout.layoutDir), nameof(UIEllipseLayout.startpoint), nameof(UIEllipseLayout.offset),
            nameof(UIEllipseLayout.delta), nameof(UIEllipseLayout.validChildren));
        // Adding and removing a child are listed both with and without AndLayout, while
        // InsertChild and Clear have no such second form.
        surface.Type<VerticalHeightLayout>().Members(CommonLuaMembers.Component).Members(
            nameof(VerticalHeightLayout.Layout), nameof(VerticalHeightLayout.AddChildAndLayout), nameof(VerticalHeightLayout.RemoveChildAndLayout),
            nameof(VerticalHeightLayout.AddChild), nameof(VerticalHeightLayout.RemoveChild), nameof(VerticalHeightLayout.InsertChild), nameof(VerticalHeightLayout.Clear),
            nameof(VerticalHeightLayout.Container), nameof(VerticalHeightLayout.ChildObjects), nameof(VerticalHeightLayout.pad),
            nameof(VerticalHeightLayout.maxcount), nameof(VerticalHeightLayout.scrollRect));
        surface.Type<GetUIRectWPos>().Members(CommonLuaMembers.Component).Members(nameof(GetUIRectWPos.rt), nameof(GetUIRectWPos.vectices));
        // UIExtensions.Reset, which UiToolkitModule.ResetForTests calls, is not among these names.
        surface.Type(typeof(UIExtensions)).Members(
            nameof(UIExtensions.LoadRawImageTextureAsync), nameof(UIExtensions.RawImageName), nameof(UIExtensions.GetEmptyTexture),
            nameof(UIExtensions.ClearChilddren), nameof(UIExtensions.GetAnimationStateByName));
        surface.Type<DamageTweenText>().Members(CommonLuaMembers.Component).Members(
            nameof(DamageTweenText.showDamage), nameof(DamageTweenText.root), nameof(DamageTweenText.group), nameof(DamageTweenText.text),
            nameof(DamageTweenText.fadeTime), nameof(DamageTweenText.moveTime), nameof(DamageTweenText.scaleTime), nameof(DamageTweenText.fromScale),
            nameof(DamageTweenText.easeType), nameof(DamageTweenText.moveY), nameof(DamageTweenText.table), nameof(DamageTweenText.callBack));
        // Lua functions registered here have to be released with their environment, which
        // UiToolkitModule.DropLuaEnv does by calling DropLua on the effects it finds.
        surface.Type<UIScreenEffect>().Members(CommonLuaMembers.Component).Members(
            nameof(UIScreenEffect.RegLuaFuncEffectActive), nameof(UIScreenEffect.RegLuaFuncEffectPos), nameof(UIScreenEffect.effect_switch));
        // The numbered methods have distinct names, so each gets its own entry, where overloads of
        // one name would share one.
        surface.Type(typeof(UIDropdownHelper)).Members(
            nameof(UIDropdownHelper.CustomAddOptions1), nameof(UIDropdownHelper.CustomAddOptions2), nameof(UIDropdownHelper.CustomAddOptionsSdf2));
        surface.Type<UITextGray>().Members(CommonLuaMembers.Component).Members(
            nameof(UITextGray.SetGray), nameof(UITextGray.IsEnbaleSetTextGray), nameof(UITextGray.SdfText), nameof(UITextGray.MatGray));
        surface.Type(typeof(UICompatibility)).Members(nameof(UICompatibility.SetCompatibility));
    }
}
