/*
 * Connects Lua scripts to pooled scrolling lists, grids and a snapping carousel. For a list or
 * grid, the first init call hands the view a provider, which takes a pooled item, has ScrollLua
 * create its Lua table on first use and then sends that table its index. ABaseLoopView sits beside
 * such a view, holding items back by time and sizing the node from the entry count. In the
 * carousel, a shared Context carries the selection and the click handler between SnapScrollViewLua
 * and its CellLua cells, while the Scroller feeds positions and selections back. Indexes are
 * 0-based in C# and gain one on their way into SetDataIndex.
 */
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;
using Marlin.Kit.Views;
using Marlin.Lua;
using MarlinEngine;

namespace MarlinEngine
{
    /// <summary>The Lua side of a pooled item node: its table, told the 1-based data index it shows.</summary>
    public sealed class LuaLoopScrollItem : Component
    {
#pragma warning disable CA1051, SA1307
        /// <summary>
        /// Stays null until Provide has made the table for this node; SetDataIndex accepts null, so
        /// an index sent before then is dropped quietly.
        /// </summary>
        public LuaTable? lua;
#pragma warning restore CA1051, SA1307

        public void SetLua(LuaTable? table) => lua = table;

        /// <summary>Calls "SetDataIndex"(lua, index + 1); the parent table is accepted and not used.</summary>
        public void SetIndex(int index, LuaTable? parentTable = null) => ScrollLua.SetDataIndex(lua, index + 1);
    }

    /// <summary>What the scroll-view adapters share: making an item's Lua object and telling it its index.</summary>
    internal static class ScrollLua
    {
        /// <summary>AddComponent(parent view table, item class table, item node) through the global Lua function.</summary>
        public static LuaTable? MakeItem(LuaBridgeBehaviour? parentLua, string luaItemName, SceneObject node)
        {
            if (!LuaHost.HasInstance || LuaHost.Instance.GetGlobalFunction("AddComponent") is not { } add)
            {
                throw new InvalidOperationException("the Lua function AddComponent is missing");
            }

            var cls = LuaHost.Instance.Require(luaItemName);
            // A missing parentLua is passed on as null instead of failing, so AddComponent has to
            // cope with an absent parent.
            return add.Invoke<LuaTable?, LuaTable?, SceneObject, LuaTable?>(parentLua?.luaInstance, cls, node);
        }

        public static void SetDataIndex(LuaTable? item, int oneBased)
        {
            // A null or disposed table, or one whose SetDataIndex is not a function, is skipped
            // without a log line, so an item that never updates may simply lack that function.
            if (item is { IsDisposed: false } && item.GetPath<object>("SetDataIndex") is LuaFunction f)
            {
                f.Call(item, (long)oneBased);
            }
        }

        /// <summary>
        /// The carousel's variant: Lua also learns which entry is selected, and gets 0 there when
        /// nothing is, because -1 + 1 = 0.
        /// </summary>
        public static void SetDataIndex(LuaTable? item, int oneBased, int selectedOneBased)
        {
            if (item is { IsDisposed: false } && item.GetPath<object>("SetDataIndex") is LuaFunction f)
            {
                f.Call(item, (long)oneBased, (long)selectedOneBased);
            }
        }

        /// <summary>
        /// Serves both the list and the grid provider. The index is 0-based here; SetIndex adds the
        /// one that Lua expects.
        /// </summary>
        public static RecyclingItem Provide(RecyclingView view, string templateName, string luaItemName, LuaBridgeBehaviour? parentLua, int index)
        {
            var item = view.NewItem(templateName);
            var loop = item.SceneObject.GetComponent<LuaLoopScrollItem>()
                ?? throw new InvalidOperationException("item template '" + templateName + "' has no LuaLoopScrollItem");
            // The flag lives on the pooled item, so a node that comes back for another index keeps
            // its Lua table and skips creation. Without this check each reuse would build a new
            // table.
            if (!item.IsInitHandlerCalled)
            {
                item.IsInitHandlerCalled = true;
                loop.lua = MakeItem(parentLua, luaItemName, item.SceneObject);
            }

            // Runs for recycled items as well as new ones, because a reused node still shows the
            // entry it had before.
            loop.SetIndex(index);
            return item;
        }
    }

    /// <summary>
    /// Drives the recycling list on its node from Lua: item Lua objects made once per pooled node,
    /// 1-based data indexes to "SetDataIndex", 0-based indexes everywhere else, an endless mode over
    /// <see cref="loopItemCount"/> real entries.
    /// </summary>
    public sealed class RecycleListLua : Component
    {
#pragma warning disable CA1051, SA1307
        public RecyclingListView? listView;
        public string templateName = string.Empty;
        public string luaItemName = string.Empty;
        public LuaBridgeBehaviour? parentLua;
        public LuaFunction? OnSnapItemFinishedCallBack;
        /// <summary>
        /// Read by ProvideEndless on each call, so a change affects the next item provided without
        /// a new Init.
        /// </summary>
        public int loopItemCount;
        public bool isInit;
        /// <summary>
        /// The count recorded by InitView. Once positive it is kept: InitView(0), InitView(5),
        /// InitView(8) leave it at 0, 5 and 5. The other init methods do not touch it.
        /// </summary>
        public int intiCount;
#pragma warning restore CA1051, SA1307

        private Func<RecyclingListView, int, RecyclingItem?>? _normal;
        private Func<RecyclingListView, int, RecyclingItem?>? _endless;

        public bool IsDraging => View.IsDragging;

        /// <summary>
        /// Turns a missing list into an exception that names the node. Find only logs that case, so
        /// members going through this property throw until a list has been found.
        /// </summary>
        private RecyclingListView View => listView ?? throw new InvalidOperationException("RecycleListLua on " + SceneObject.Name + ": the list view component is missing");

        protected override void OnStart() => Find();

        public void InitView(int count)
        {
            // Lua may call this before OnStart has run, so the list and the provider delegates are
            // looked up here too; Init below relies on _normal being set.
            Find();
            if (isInit)
            {
                // From the second call on, the provider stays in place: the list only gets the new
                // count, returns to its start and refreshes the items on show.
                View.SetListItemCount(count, resetPos: true);
                View.RefreshAllShownItem();
                if (count <= 0 || intiCount > 0)
                {
                    return;
                }
            }
            else
            {
                Init(count, _normal!);
            }

            intiCount = count;
        }

        /// <summary>
        /// Unlike InitView, this keeps the scroll position on repeat calls and leaves intiCount
        /// alone. The shown items are still refreshed, despite the name.
        /// </summary>
        public void InitViewNoRefresh(int count)
        {
            Find();
            if (isInit)
            {
                View.SetListItemCount(count, resetPos: false);
                View.RefreshAllShownItem();
            }
            else
            {
                Init(count, _normal!);
            }
        }

        /// <summary>An endless list over <paramref name="count"/> entries (a positive count; anything else is refused with a log line).</summary>
        public void InitLoopView(int count)
        {
            Find();
            if (count <= 0)
            {
                EngineLog.Error("RecycleListLua.InitLoopView on " + SceneObject.Name + ": the entry count must be positive, not " + count);
                return;
            }

            // Set before the list is touched, because ProvideEndless wraps by this number and may
            // be asked for items during the calls below.
            loopItemCount = count;
            if (isInit)
            {
                View.SetListItemCount(count, resetPos: false);
                View.RefreshAllShownItem();
            }
            else
            {
                // The list gets -1 in place of the entry count; the real number reaches the items
                // only through loopItemCount and WrapIndex.
                Init(-1, _endless!);
            }
        }

        public void SetListItemCount(int count, bool resetPos) => View.SetListItemCount(count, resetPos);

        public void RefreshAllShownItem() => View.RefreshAllShownItem();

        public void RefreshAllShownItemWithFirstIndex(int index) => View.RefreshAllShownItemWithFirstIndex(index);

        public void MovePanelToItemIndex(int index, float offset) => View.MovePanelToItemIndex(index, offset);

        public void OnItemSizeChanged(int index) => View.OnItemSizeChanged(index);

        public void SetSnapTargetItemIndex(int index) => View.SetSnapTargetItemIndex(index, -1);

        /// <summary>The callback gets the 0-based index of the item snapping ended on.</summary>
        public void SetSnapNearestChanged(LuaFunction? callback)
        {
            OnSnapItemFinishedCallBack = callback;
            // The lambda reads the field when snapping ends, not when it is registered, so
            // clearing the field alone already silences it. A null callback removes the handler
            // altogether.
            View.SnapFinished = callback is null ? null : (_, item) => OnSnapItemFinishedCallBack?.Call((long)item.ItemIndex);
        }

        public void SetOnBeginDragAction(Action? action) => View.OnBeginDrag = action;

        public void SetOnEndDragAction(Action? action) => View.OnEndDrag = action;

        /// <summary>1 unrestricted, 2 elastic, 3 clamped; other values change nothing.</summary>
        public void SetMovementType(int type)
        {
            // A list without a scroll area is left as it is, with no error.
            if (View.ScrollArea is not { } scroll)
            {
                return;
            }

            switch (type)
            {
                case 1:
                    scroll.MovementType = MovementType.Unrestricted;
                    break;
                case 2:
                    scroll.MovementType = MovementType.Elastic;
                    break;
                case 3:
                    scroll.MovementType = MovementType.Clamped;
                    break;
            }
        }

        /// <summary>The data index shown by view index <paramref name="i"/> of an endless list over <paramref name="n"/> entries.</summary>
        public static int WrapIndex(int i, int n) => i >= 0 ? i % n : n + ((i + 1) % n) - 1;

        /// <summary>Drops the Lua callbacks selected by <paramref name="owned"/> (a closing environment's).</summary>
        internal void DropLua(Func<Delegate, bool> owned)
        {
            // The snap callback goes without asking owned; the test applies only to the two drag
            // actions, which may be delegates that do not belong to the closing environment.
            OnSnapItemFinishedCallBack = null;
            // Reads the field and not View, so that cleanup does not throw when no list was ever
            // found.
            if (listView is { } v)
            {
                v.SnapFinished = null;
                if (v.OnBeginDrag is { } b && owned(b))
                {
                    v.OnBeginDrag = null;
                }

                if (v.OnEndDrag is { } e && owned(e))
                {
                    v.OnEndDrag = null;
                }
            }
        }

        /// <summary>
        /// Reached once per component, as isInit guards the calls. Whichever init method comes
        /// first therefore fixes whether the normal or the endless provider is used; later calls
        /// change only counts.
        /// </summary>
        private void Init(int count, Func<RecyclingListView, int, RecyclingItem?> provider)
        {
            // Must come before View.Init: the list asks CheckIndexCanShow before making items, and
            // a displayIdx left from earlier updates would let them through at once.
            SceneObject.GetComponent<ABaseLoopView>()?.ResetDisplayInterval();
            View.Init(count, provider);
            isInit = true;
        }

        private RecyclingItem? ProvideNormal(RecyclingListView view, int i) =>
            i < 0 ? null : ScrollLua.Provide(view, templateName, luaItemName, parentLua, i);

        private RecyclingItem? ProvideEndless(RecyclingListView view, int i) =>
            ScrollLua.Provide(view, templateName, luaItemName, parentLua, WrapIndex(i, Math.Max(1, loopItemCount)));

        private void Find()
        {
            _normal ??= ProvideNormal;
            _endless ??= ProvideEndless;
            // A destroyed list counts as missing and is searched for again; a live one, including
            // one assigned from outside, is kept.
            if (listView is { IsAlive: true })
            {
                return;
            }

            listView = SceneObject.GetComponent<RecyclingListView>();
            if (listView is null)
            {
                EngineLog.Error("RecycleListLua on " + SceneObject.Name + ": the list view component is missing");
            }
        }

    }

    /// <summary>Drives the recycling grid on its node from Lua (see <see cref="RecycleListLua"/>).</summary>
    public sealed class RecycleGridLua : Component
    {
#pragma warning disable CA1051, SA1307
        public RecyclingGridView? listView;
        public string templateName = string.Empty;
        public string luaItemName = string.Empty;
        public LuaBridgeBehaviour? parentLua;
        public bool isInit;
        /// <summary>
        /// Recorded by InitView alone. While it is below 1, the next InitView on an initialised
        /// grid stores its positive count here instead of refreshing the shown items.
        /// </summary>
        public int intiCount;
#pragma warning restore CA1051, SA1307

        private RecyclingGridView View => listView ?? throw new InvalidOperationException("RecycleGridLua on " + SceneObject.Name + ": the list view component is missing");

        protected override void OnStart() => Find();

        public void InitView(int count)
        {
            Find();
            // Zero leaves the grid exactly as it was, with its earlier items, count and position.
            if (count == 0)
            {
                return;
            }

            if (isInit)
            {
                var recorded = intiCount;
                View.SetListItemCount(count, resetPos: true);
                // After InitViewNoRefresh(6), intiCount is still 0, so a following InitView(8)
                // sets the count and records 8 without the explicit refresh; an InitView(9) after
                // that does refresh.
                if (recorded >= 1)
                {
                    View.RefreshAllShownItem();
                }
                else if (count >= 1)
                {
                    intiCount = count;
                }
            }
            else
            {
                SceneObject.GetComponent<ABaseLoopView>()?.ResetDisplayInterval();
                View.Init(count, Provide);
                isInit = true;
                intiCount = count;
            }

            // The scroll area is switched on when the content does not fit the viewport (the width of a cell enters, as written).
            var lines = count / View.EffectiveRowOrColumnCount;
            var content = (int)(View.ItemWidthWithSpacing * lines);
            // An exact fit counts as not fitting: with a viewport height of 400, content of 400
            // enables the scroll area, while 399 leaves Enabled at its present value.
            if (!(View.ViewportHeight > content) && View.ScrollArea is { } scroll)
            {
                scroll.Enabled = true;
            }
        }

        public void InitViewNoRefresh(int count)
        {
            Find();
            if (isInit)
            {
                View.SetListItemCount(count, resetPos: false);
                View.RefreshAllShownItem();
            }
            else
            {
                SceneObject.GetComponent<ABaseLoopView>()?.ResetDisplayInterval();
                View.Init(count, Provide);
                isInit = true;
            }
        }

        public void MovePanelToItemByIndex(int index) => View.MovePanelToItemByIndex(index, 0, 0);

        public void RefreshAllShownItem() => View.RefreshAllShownItem();

        /// <summary>
        /// Row and column are not needed, as the flat index already identifies the entry.
        /// </summary>
        private RecyclingItem? Provide(RecyclingGridView view, int index, int row, int column) =>
            ScrollLua.Provide(view, templateName, luaItemName, parentLua, index);

        private void Find()
        {
            if (listView is { IsAlive: true })
            {
                return;
            }

            listView = SceneObject.GetComponent<RecyclingGridView>();
            if (listView is null)
            {
                EngineLog.Error("RecycleGridLua on " + SceneObject.Name + ": the list view component is missing");
            }
        }
    }

    /// <summary>
    /// The staggered reveal and self-sizing rule of a recycling view, as a component beside it: the
    /// view asks <see cref="CheckIndexCanShow"/> before making an item; the list's count changes run
    /// <see cref="CalculateSize"/>.
    /// </summary>
    public sealed class ABaseLoopView : Component
    {
#pragma warning disable CA1051, SA1307
        public bool enableIntervalDisplay;
        public FloatCurve displayCurve = FloatCurve.Constant(0);
        /// <summary>
        /// Seconds to wait before the next reveal. Zero or less means no staggering: the next
        /// update opens all indexes.
        /// </summary>
        public float displayOnePerTime;
        /// <summary>
        /// Measured on intervalTime's scale, which is the sum of frame times since the last reset,
        /// not on a global clock.
        /// </summary>
        public float lastShowTime;
        /// <summary>
        /// The highest index allowed to appear: -1 holds back index 0 and up, int.MaxValue holds
        /// back nothing.
        /// </summary>
        public int displayIdx = -1;
        public float intervalTime;
        public bool ControlSelfSize;
        public Rect padding;
        public System.Numerics.Vector2 childSize;
#pragma warning restore CA1051, SA1307

        /// <summary>The reveal curve as (time, seconds) pairs, for templates.</summary>
        public float[] DisplayCurveKeys
        {
            get => [.. displayCurve.Keys.SelectMany(k => new[] { k.Time, k.Value })];
            set
            {
                var keys = new List<CurveKey>();
                // Reads two numbers per key, so { 0, 0.1, 1, 0.05 } gives the keys (0, 0.1) and
                // (1, 0.05). An odd number at the end is ignored, and null gives a curve without
                // keys.
                for (var i = 0; i + 1 < (value?.Length ?? 0); i += 2)
                {
                    keys.Add(new CurveKey(value![i], value[i + 1]));
                }

                displayCurve = new FloatCurve([.. keys]);
            }
        }

        /// <summary>
        /// Hooks this component into the view on the same node. The reveal check works for any
        /// recycling view, but the count hook is set for lists only, so a grid does not trigger
        /// CalculateSize.
        /// </summary>
        protected override void OnStart()
        {
            var view = SceneObject.GetComponent<RecyclingView>();
            if (view is not null)
            {
                view.CanShow = CheckIndexCanShow;
            }

            if (view is RecyclingListView list)
            {
                list.CountChanged = CalculateSize;
            }
        }

        protected override void OnUpdate() => UpdateDisplayInterval();

        /// <summary>
        /// Restarts the reveal from nothing shown. It also reloads the first delay from the curve,
        /// without which a displayOnePerTime of zero would open all items on the next update.
        /// </summary>
        public void ResetDisplayInterval()
        {
            lastShowTime = 0;
            displayIdx = -1;
            intervalTime = 0;
            displayOnePerTime = displayCurve.Evaluate(0);
        }

        public void UpdateDisplayInterval()
        {
            if (!enableIntervalDisplay)
            {
                return;
            }

            if (displayOnePerTime <= 0)
            {
                // Stays open until ResetDisplayInterval, because the delay is re-evaluated only
                // there and in the branch below, which this return skips.
                displayIdx = int.MaxValue;
                return;
            }

            intervalTime += Clock.DeltaTime;
            // At most one index opens per update, however long the frame. With a constant delay of
            // 0.1 and frames of 0.04, index 0 opens at 0.12 and index 1 at 0.24, since each wait
            // starts from the frame that made the last reveal.
            if (intervalTime - lastShowTime >= displayOnePerTime)
            {
                lastShowTime = intervalTime;
                if (displayIdx < int.MaxValue)
                {
                    // The guard above matters because incrementing int.MaxValue would wrap to a
                    // negative number and hide the items again.
                    displayIdx++;
                }

                displayOnePerTime = displayCurve.Evaluate(intervalTime);
            }
        }

        public bool CheckIndexCanShow(int index) => !enableIntervalDisplay || displayIdx >= index;

        public int GetLastDisplayIndex() => displayIdx;

        public void CalculateSize(int count)
        {
            if (!ControlSelfSize || SceneObject.GetComponent<RectNode>() is not { } rect)
            {
                return;
            }

            var right = padding.X + padding.Width;
            var bottom = padding.Y + padding.Height;
            // Both axes grow with the count, so an axis with a childSize of zero keeps its padding
            // alone. With padding X 10, Y 5, Width 20, Height 8, childSize (100, 0) and count 3,
            // the size is 30 + 10 + 300 = 340 by 5 + 13 + 0 = 18.
            rect.SizeDelta = new System.Numerics.Vector2(right + padding.X + (childSize.X * count), padding.Y + bottom + (childSize.Y * count));
        }
    }
}

namespace LuaScrollView
{
    /// <summary>One entry of a carousel (0-based).</summary>
    public sealed class ItemData
    {
        public ItemData()
        {
        }

        public ItemData(int index) => Index = index;

        public int Index { get; set; }
    }

    /// <summary>Shared by the cells of one carousel.</summary>
    public sealed class Context
    {
        /// <summary>
        /// -1 means that nothing is selected. SelectNextCell also writes it on purpose to step past
        /// the end.
        /// </summary>
        public int SelectedIndex { get; set; } = -1;

        public Action<int>? OnCellClicked { get; set; }
    }

    /// <summary>The carousel driven from Lua: selection, wrapping next and previous, and a 0.35 s out-cubic scroll to the selected cell.</summary>
    public sealed class SnapScrollViewLua : SnapScrollView<ItemData, Context>
    {
#pragma warning disable CA1051, SA1307
        public Scroller? scroller;
        public SceneObject? cellTemplate;
        public Action<int>? onSelectionChanged;
#pragma warning restore CA1051, SA1307

        protected override SceneObject CellTemplate => cellTemplate ?? throw new InvalidOperationException("SnapScrollViewLua on " + SceneObject.Name + " has no cell template");

        public int SelectedIndex => Context.SelectedIndex;

        protected override void Initialize()
        {
            // A scroller assigned beforehand is kept. With none at all, selection still works but
            // nothing scrolls.
            scroller ??= SceneObject.GetComponent<Scroller>();
            Context.OnCellClicked = SelectCell;
            if (scroller is not null)
            {
                scroller.OnValueChanged = UpdatePosition;
                scroller.OnSelectionChanged = UpdateSelection;
            }
        }

        public void InitView(int count, int select)
        {
            var items = new ItemData[Math.Max(0, count)];
            for (var i = 0; i < items.Length; i++)
            {
                items[i] = new ItemData(i);
            }

            // The entries must be in place first, because SelectCell checks its index against
            // ItemsSource.Count. A select equal to the current selection raises no callback and
            // starts no scroll.
            UpdateData(items);
            SelectCell(select);
        }

        public void UpdateData(ItemData[] items)
        {
            UpdateContents(items ?? []);
            if (scroller is not null)
            {
                scroller.TotalCount = ItemsSource.Count;
            }
        }

        public void OnSelectionChanged(Action<int>? callback) => onSelectionChanged = callback;

        public void SelectCell(int index)
        {
            if (index < 0 || index >= ItemsSource.Count || index == Context.SelectedIndex)
            {
                return;
            }

            // The selection changes before the scroll starts, so if the scroller then reports this
            // same index, UpdateSelection sees no difference and the callback is not repeated.
            UpdateSelection(index);
            scroller?.ScrollTo(index, 0.35f, Marlin.Kit.Tweening.Ease.OutCubic);
        }

        public void SelectNextCell()
        {
            if (Context.SelectedIndex + 1 >= ItemsSource.Count)
            {
                // Makes the call below select entry 0. With five entries, 4 goes to -1 and then to
                // 0. The wrap does not depend on SetLoop, and in a one-entry carousel it selects
                // entry 0 afresh, callback included.
                Context.SelectedIndex = -1;
            }

            SelectCell(Context.SelectedIndex + 1);
        }

        public void SelectPrevCell()
        {
            if (Context.SelectedIndex <= 0)
            {
                // Makes the call below select the last entry, from the first one or from no
                // selection: with five entries, 0 or -1 becomes 5 and then 4.
                Context.SelectedIndex = ItemsSource.Count;
            }

            SelectCell(Context.SelectedIndex - 1);
        }

        public void SetLoop(bool isLoop)
        {
            // The view and the scroller each hold their own loop flag, so both are set together to
            // keep them in agreement.
            loop = isLoop;
            if (scroller is not null)
            {
                scroller.Loop = isLoop;
            }
        }

        private void UpdateSelection(int index)
        {
            if (index >= ItemsSource.Count)
            {
                // An index past the end is replaced by the current one, so the comparison below
                // drops it as no change.
                index = Context.SelectedIndex;
            }

            if (index == Context.SelectedIndex)
            {
                return;
            }

            // Stored before Refresh and the callback, so both already see the new selection.
            Context.SelectedIndex = index;
            Refresh();
            onSelectionChanged?.Invoke(index);
        }
    }

    /// <summary>A carousel cell with a Lua table, posed by its animator's "scroll" state at its position.</summary>
    public sealed class CellLua : SnapCell<ItemData, Context>
    {
        public static readonly int Scroll = Animator.StringToHash("scroll");

#pragma warning disable CA1051, SA1307
        public string luaItemName = string.Empty;
        public LuaBridgeBehaviour? parentLua;
        public Animator? animator;
        public LuaTable? luaitemscript;
        public Button? button;
        /// <summary>
        /// Remembered even while the animator cannot play, so that OnEnabled can restore the pose.
        /// </summary>
        public float currentPosition;
#pragma warning restore CA1051, SA1307

        public override void Initialize()
        {
            SceneObject.Name += InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            luaitemscript = ScrollLua.MakeItem(parentLua, luaItemName, SceneObject);
            // Context and Index are read at the moment of the click, so a reused cell reports the
            // entry it shows then, not the one it had when the listener was added.
            button?.OnClick.AddListener(() => Context.OnCellClicked?.Invoke(Index));
        }

        public override void UpdateContent(ItemData itemData) => ScrollLua.SetDataIndex(luaitemscript, itemData.Index + 1, Context.SelectedIndex + 1);

        public override void UpdatePosition(float position)
        {
            currentPosition = position;
            // Playing is limited to an active animator; a position that arrives earlier is only
            // stored, and OnEnabled applies it later.
            if (animator is { IsActiveAndEnabled: true } a && a.SceneObject.ActiveInHierarchy)
            {
                a.Play(Scroll, 0, position);
            }

            if (animator is not null)
            {
                // With the speed at zero the state does not advance by itself, so the pose follows
                // the scroll position alone.
                animator.Speed = 0;
            }
        }

        protected override void OnEnabled() => UpdatePosition(currentPosition);
    }
}
