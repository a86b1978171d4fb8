/*
 * Keeps the numbered table that ties each callback delegate type to the adapter calling a script
 * function, and passes conversion and removal on to LuaDelegates. Static initialisation builds the
 * slots through BuildTable and A, then Rows gathers their creators into one array. Init hands that
 * array to the runtime at each state start, and conversions by type depend on it. Slot and Number
 * translate between row numbers and places or script names; BindingNode uses Slot to name its
 * delegate places and to see whether they are pending. ScriptName supplies the name of a row that
 * gives none itself.
 */
using System.Numerics;
using System.Text;
using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Device;
using Vorn.Engine.Events;
using Vorn.Engine.Logging;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Engine.Video;
using Vorn.Game;
using Vorn.Lua.Delegates;
using Vorn.Lua;
using Vorn.Net;
using Vorn.Packages.Tweening;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.Script.BehaviorTree;
using Vorn.UI;

using Vorn.Render;

namespace Vorn.Script;

/// <summary>
/// Turns script functions (optionally with a self table passed first) into delegates of the 98 callback
/// types, and takes them out of multicast delegates again. The table below is the one list of those
/// types, in registration order; a place whose type does not exist yet is kept and skipped.
/// </summary>
/// <remarks>
/// Repeated conversions of one function (and self table) to one type share a call adapter through the
/// state's cache, so their delegates compare equal; each delegate takes a hold on the adapter and each
/// removal gives one back, the last releasing the script handles. Delegates of a disposed state answer
/// their defaults without touching Lua. Thread: main only.
/// </remarks>
public static class DelegateFactory
{
    /// <summary>The 98 places in registration order.</summary>
    public static readonly IReadOnlyList<DelegateSlot> Table = BuildTable();

    /// <summary>
    /// Must stay below Table: static field initialisers run in textual order and Rows enumerates
    /// Table. Placed above it, Rows would meet a null table and the type initialiser would throw,
    /// which makes each later use of the class fail too. The array is built once and the same one
    /// is registered for every state.
    /// </summary>
    private static readonly LuaDelegateRow[] s_rows = Rows();

    /// <summary>Run at every state start, after the classes are bound.</summary>
    public static void Init() => Register();

    /// <summary>Fills the type table anew and hands each type's creator to the runtime.</summary>
    public static void Register() => LuaDelegates.Register(s_rows);

    /// <summary>
    /// A delegate of <paramref name="type"/>; none gives the type's default. An unknown type raises
    /// "Delegate {0} not register". A new adapter takes over the handle: do not dispose it afterwards.
    /// </summary>
    public static Delegate CreateDelegate(Type type, LuaFunction? func) => LuaDelegates.CreateDelegate(type, func);

    /// <summary>As <see cref="CreateDelegate(Type, LuaFunction?)"/>, the function receiving <paramref name="self"/> first.</summary>
    public static Delegate CreateDelegate(Type type, LuaFunction? func, LuaTable? self) => LuaDelegates.CreateDelegate(type, func, self);

    /// <summary>
    /// Takes a script function out of a multicast delegate. Delegates are immutable in .NET, so the
    /// caller has to store the result back in its field or event; dropping it leaves the old list
    /// in place. The result can be null, and the caller must allow for that.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate obj, LuaFunction func) => LuaDelegates.RemoveDelegate(obj, func);

    /// <summary>
    /// Removes by delegate instead of by script function. Unlike the overload above, the signature
    /// lets obj be null, so a callback field that was never set can be passed as it is. The result
    /// has to be stored back here as well.
    /// </summary>
    public static Delegate? RemoveDelegate(Delegate? obj, Delegate dg) => LuaDelegates.RemoveDelegate(obj, dg);

    /// <summary>The place of a type's row, by number (1 to 98).</summary>
    public static DelegateSlot Slot(int number) => Table[number - 1];

    /// <summary>The number of the row whose type has the script name <paramref name="scriptName"/>.</summary>
    /// <exception cref="ArgumentException">No row has that name.</exception>
    public static int Number(string scriptName)
    {
        IReadOnlyList<DelegateSlot> table = Table;
        // A linear scan with an exact, case-sensitive comparison; should two rows share a name,
        // the lower one wins. "System.Action_int" matches at index 3 and gives 4.
        for (int i = 0; i < table.Count; i++)
        {
            if (table[i].ScriptName == scriptName)
            {
                // Returns the slot's own number, which counts from 1 and can go straight back into
                // Slot; the loop index would be one too low.
                return table[i].Number;
            }
        }

        // There is no "not found" number to return: BindingNode uses 0 for places that are not
        // delegates, and Slot(0) would index Table at -1. Throwing shows a misspelled name at the
        // look-up itself.
        throw new ArgumentException("No delegate row is named " + scriptName, nameof(scriptName));
    }

    /// <summary>
    /// Script name of a type: its module path and name joined by dots; generic arguments appended with
    /// underscores ("int", "bool", "string", "bytes", else the argument's own script name with dots as
    /// underscores). System types sit in "System", engine types in "Engine"; framework types drop the
    /// framework's namespace and keep a sub-namespace as their module ("Bidi.BidiInterface").
    /// </summary>
    public static string ScriptName(Type type)
    {
        StringBuilder text = new();
        // For a nested type this is the namespace of its outermost type, so the prefix is written
        // once and the enclosing type names are left to AppendChain. A type in the global
        // namespace has null here, passes through all the branches below and gets no prefix.
        string? ns = type.Namespace;
        // Matches the System namespace alone. A type in System.Numerics falls through to the last
        // branch and keeps "System.Numerics." in full.
        if (ns == "System")
        {
            text.Append("System.");
        }
        else if (ns is not null && (ns == "Vorn.Engine" || ns.StartsWith("Vorn.Engine.", StringComparison.Ordinal)))
        {
            // Engine sub-namespaces are dropped: a type in Vorn.Engine.Video starts with
            // "Engine.", not "Engine.Video.". Rows that need the longer path pass their name to A
            // explicitly. This test has to come before the general "Vorn." one, which would turn
            // the same namespace into "Video.". The dot in the prefix test keeps out a namespace
            // that merely begins with the same letters, such as Vorn.EngineTools.
            text.Append("Engine.");
        }
        else if (ns is not null && ns.StartsWith("Vorn.", StringComparison.Ordinal))
        {
            // The search starts at 5, the length of "Vorn.", and so finds the second dot. In
            // "Vorn.Script.BehaviorTree" that is index 11; in "Vorn.UI" there is none, the result
            // is -1 and the type gets no module prefix.
            int second = ns.IndexOf('.', 5);
            if (second > 0)
            {
                // Copies what follows the second dot. For "Vorn.Script.BehaviorTree", 24
                // characters long, it takes 12 characters from index 12 and writes
                // "BehaviorTree."; a deeper namespace keeps its inner dots.
                text.Append(ns, second + 1, ns.Length - second - 1).Append('.');
            }
        }
        else if (!string.IsNullOrEmpty(ns))
        {
            // Any other namespace is kept whole. A type directly in "Vorn" also ends up here,
            // since the branch above needs the dot after it.
            text.Append(ns).Append('.');
        }

        // Writes the type names without their generic arguments, which have to follow the whole
        // chain and are added below.
        AppendChain(text, type);
        if (type.IsGenericType)
        {
            // For a type nested in a generic one, this list also holds the enclosing type's
            // arguments, so they appear at the end of the name and not beside the outer type.
            // Func<int, int> becomes "System.Func_int_int"; equal arguments are repeated, not
            // merged.
            foreach (Type arg in type.GetGenericArguments())
            {
                text.Append('_').Append(ArgumentName(arg));
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes the enclosing types from the outermost inwards, joined by dots, and then the type
    /// itself: UIWidget.OnDimensionsChanged gives "UIWidget.OnDimensionsChanged". The namespace is
    /// not added here, because the recursion would repeat it at every level.
    /// </summary>
    private static void AppendChain(StringBuilder text, Type type)
    {
        if (type.DeclaringType is { } outer)
        {
            // Recursing before anything is written for this type is what puts the outer names
            // first.
            AppendChain(text, outer);
            text.Append('.');
        }

        string name = type.Name;
        // Reflection names a generic type with a backtick and its parameter count, as in
        // "Action`1" for Action<int>. The cut leaves "Action", ready for the argument names. A
        // result of -1 means the type adds no generic parameters of its own and the name is used
        // whole.
        int tick = name.IndexOf('`');
        text.Append(tick < 0 ? name : name[..tick]);
    }

    /// <summary>
    /// Names one generic argument. Four types have short fixed names; the others go back through
    /// ScriptName, so nested generics are flattened: Action&lt;Action&lt;int&gt;&gt; gives
    /// "System.Action_System_Action_int". Dots must become underscores because BindingNode.Delegate
    /// takes the text after the last dot as the simple name. Action&lt;float&gt; is
    /// "System.Action_System_Single", whose simple name is "Action_System_Single"; with a dot left
    /// in the argument it would shrink to "Single".
    /// </summary>
    private static string ArgumentName(Type arg) =>
        arg == typeof(int) ? "int"
        : arg == typeof(bool) ? "bool"
        : arg == typeof(string) ? "string"
        : arg == typeof(byte[]) ? "bytes"
        : ScriptName(arg).Replace('.', '_');

    /// <summary>
    /// Gathers the creators for the runtime in table order. It reads Table and so can only run once
    /// that field is set.
    /// </summary>
    private static LuaDelegateRow[] Rows()
    {
        List<LuaDelegateRow> rows = [];
        foreach (DelegateSlot slot in Table)
        {
            // A slot without a row is left out here but keeps its place in Table. An index into
            // the result is therefore not a row number; numbers are only good for Slot.
            if (slot.Row is { } row)
            {
                rows.Add(row);
            }
        }

        return [.. rows];
    }

    /// <summary>
    /// Builds one slot. T is the delegate type scripts ask for, and TA the adapter that holds the
    /// script function. The two lambdas turn an adapter into a T, one calling the function with the
    /// plain arguments and the other passing the self table first. Both are method group
    /// conversions, so the compiler rejects a row whose adapter signature does not fit T.
    /// </summary>
    private static DelegateSlot A<T, TA>(int number, Func<TA, T> call, Func<TA, T> callWithSelf, string? name = null)
        where T : Delegate
        where TA : LuaDelegate, ILuaAdapter<TA>
    {
        // An explicit name wins over the derived one. It is needed where scripts use a path that
        // ScriptName does not produce, as with "BehaviorTree.Runtime.Behavior.BehaviorHandler": no
        // namespace segment "Runtime" exists for the type, so the derived name would lack it.
        string scriptName = name ?? ScriptName(typeof(T));
        // The slot and its row get the same name, so what Number looks up and what the runtime is
        // given cannot drift apart.
        return new DelegateSlot(number, scriptName, new LuaDelegateRow<T, TA>(scriptName, call, callWithSelf));
    }

    /// <summary>
    /// Each number must equal the entry's position counted from 1, because Slot indexes by number -
    /// 1 while Number returns the stored value; inserting a row in the middle means renumbering
    /// those after it. Delegate types with equal signatures still need rows of their own, since
    /// .NET does not convert between them: rows 1, 7 and 8 share LuaActionAdapter. In
    /// LuaFuncAdapter the last type argument is the return type, so Predicate&lt;int&gt; in row 3
    /// uses &lt;int, bool&gt; and Comparison&lt;int&gt; in row 5 uses &lt;int, int, int&gt;.
    /// </summary>
    private static DelegateSlot[] BuildTable() =>
    [
        A<Action, LuaActionAdapter>(1, static a => a.Call, static a => a.CallWithSelf),
        A<EngineAction, LuaActionAdapter>(2, static a => a.Call, static a => a.CallWithSelf, "Engine.Events.EngineAction"),
        A<Predicate<int>, LuaFuncAdapter<int, bool>>(3, static a => a.Call, static a => a.CallWithSelf),
        A<Action<int>, LuaActionAdapter<int>>(4, static a => a.Call, static a => a.CallWithSelf),
        A<Comparison<int>, LuaFuncAdapter<int, int, int>>(5, static a => a.Call, static a => a.CallWithSelf),
        A<Func<int, int>, LuaFuncAdapter<int, int>>(6, static a => a.Call, static a => a.CallWithSelf),
        A<EventDelegate.Callback, LuaActionAdapter>(7, static a => a.Call, static a => a.CallWithSelf),
        A<TweenCallback, LuaActionAdapter>(8, static a => a.Call, static a => a.CallWithSelf),
        A<TweenCallback<int>, LuaActionAdapter<int>>(9, static a => a.Call, static a => a.CallWithSelf),
        A<Camera.CameraCallback, LuaActionAdapter<Camera>>(10, static a => a.Call, static a => a.CallWithSelf, "Engine.Camera.CameraCallback"),
        A<Application.AdvertisingIdentifierCallback, LuaActionAdapter<string, bool, string>>(11, static a => a.Call, static a => a.CallWithSelf,
            "Engine.Application.AdvertisingIdentifierCallback"),
        A<Application.LowMemoryCallback, LuaActionAdapter>(12, static a => a.Call, static a => a.CallWithSelf, "Engine.Application.LowMemoryCallback"),
        A<LogCallback, LuaActionAdapter<string, string, LogType>>(13, static a => a.Call, static a => a.CallWithSelf, "Engine.Application.LogCallback"),
        A<Action<bool>, LuaActionAdapter<bool>>(14, static a => a.Call, static a => a.CallWithSelf),
        A<Action<string>, LuaActionAdapter<string>>(15, static a => a.Call, static a => a.CallWithSelf),
        A<Func<bool>, LuaFuncAdapter<bool>>(16, static a => a.Call, static a => a.CallWithSelf),
        A<EngineAction<Scene, LoadSceneMode>, LuaActionAdapter<Scene, LoadSceneMode>>(17, static a => a.Call, static a => a.CallWithSelf, "Engine.Events.EngineAction_Engine_Scene_Engine_LoadSceneMode"),
        A<EngineAction<Scene>, LuaActionAdapter<Scene>>(18, static a => a.Call, static a => a.CallWithSelf, "Engine.Events.EngineAction_Engine_Scene"),
        A<EngineAction<Scene, Scene>, LuaActionAdapter<Scene, Scene>>(19, static a => a.Call, static a => a.CallWithSelf, "Engine.Events.EngineAction_Engine_Scene_Engine_Scene"),
        A<Action<Scene, LoadSceneMode>, LuaActionAdapter<Scene, LoadSceneMode>>(20, static a => a.Call, static a => a.CallWithSelf),
        A<Action<Scene>, LuaActionAdapter<Scene>>(21, static a => a.Call, static a => a.CallWithSelf),
        A<PinballGameTrigger.FloatDelegate, LuaActionAdapter<GameObject, float>>(22, static a => a.Call, static a => a.CallWithSelf),
        A<PinballGameCollision.FloatDelegate, LuaActionAdapter<GameObject, float>>(23, static a => a.Call, static a => a.CallWithSelf),
        A<Action<SequenceDirector>, LuaActionAdapter<SequenceDirector>>(24, static a => a.Call, static a => a.CallWithSelf),
        A<VideoPlayer.EventHandler, LuaActionAdapter<VideoPlayer>>(25, static a => a.Call, static a => a.CallWithSelf, "Engine.Video.VideoPlayer.EventHandler"),
        A<VideoPlayer.ErrorEventHandler, LuaActionAdapter<VideoPlayer, string>>(26, static a => a.Call, static a => a.CallWithSelf,
            "Engine.Video.VideoPlayer.ErrorEventHandler"),
        A<VideoPlayer.TimeEventHandler, LuaActionAdapter<VideoPlayer, double>>(27, static a => a.Call, static a => a.CallWithSelf,
            "Engine.Video.VideoPlayer.TimeEventHandler"),
        A<VideoPlayer.FrameReadyEventHandler, LuaActionAdapter<VideoPlayer, long>>(28, static a => a.Call, static a => a.CallWithSelf,
            "Engine.Video.VideoPlayer.FrameReadyEventHandler"),
        A<UIWidget.OnDimensionsChanged, LuaActionAdapter>(29, static a => a.Call, static a => a.CallWithSelf),
        A<UIWidget.OnPostFillCallback, LuaActionAdapter<UIWidget, int, List<Vector3>, List<Vector2>, List<Color32>>>(30, static a => a.Call, static a => a.CallWithSelf),
        A<UIDrawCall.OnRenderCallback, LuaActionAdapter<Material>>(31, static a => a.Call, static a => a.CallWithSelf),
        A<UIWidget.HitCheck, LuaFuncAdapter<Vector3, bool>>(32, static a => a.Call, static a => a.CallWithSelf),
        A<UICamera.VoidDelegate, LuaActionAdapter<GameObject>>(33, static a => a.Call, static a => a.CallWithSelf),
        A<UILabel.ModifierFunc, LuaFuncAdapter<string, string>>(34, static a => a.Call, static a => a.CallWithSelf),
        A<UIProgressBar.OnDragFinished, LuaActionAdapter>(35, static a => a.Call, static a => a.CallWithSelf),
        A<UIPanel.OnGeometryUpdated, LuaActionAdapter>(36, static a => a.Call, static a => a.CallWithSelf),
        A<UIPanel.OnUpdatePanelSize, LuaActionAdapter>(37, static a => a.Call, static a => a.CallWithSelf),
        A<UIPanel.OnClippingMoved, LuaActionAdapter<UIPanel>>(38, static a => a.Call, static a => a.CallWithSelf),
        A<UIPanel.OnCreateMaterial, LuaFuncAdapter<UIWidget, Material, Material?>>(39, static a => a.Call, static a => a.CallWithSelf),
        A<UIDrawCall.OnCreateDrawCall, LuaActionAdapter<UIDrawCall, MeshFilter?, MeshRenderer?>>(40, static a => a.Call, static a => a.CallWithSelf),
        A<UIScrollView.OnDragNotification, LuaActionAdapter>(41, static a => a.Call, static a => a.CallWithSelf),
        A<UIDragScrollView.OnScrollUpdate, LuaActionAdapter<float>>(42, static a => a.Call, static a => a.CallWithSelf),
        A<UIGrid.OnReposition, LuaActionAdapter>(43, static a => a.Call, static a => a.CallWithSelf),
        A<Comparison<Transform>, LuaFuncAdapter<Transform, Transform, int>>(44, static a => a.Call, static a => a.CallWithSelf),
        A<SpringPanel.OnFinished, LuaActionAdapter>(45, static a => a.Call, static a => a.CallWithSelf),
        A<UICenterOnChild.OnCenterCallback, LuaActionAdapter<GameObject>>(46, static a => a.Call, static a => a.CallWithSelf),
        A<UIButton.ButtonCallback, LuaActionAdapter<GameObject>>(47, static a => a.Call, static a => a.CallWithSelf),
        A<UIButton.ButtonPressCallback, LuaActionAdapter<GameObject, bool>>(48, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.VoidDelegate, LuaActionAdapter<GameObject>>(49, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.BoolDelegate, LuaActionAdapter<GameObject, bool>>(50, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.FloatDelegate, LuaActionAdapter<GameObject, float>>(51, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.VectorDelegate, LuaActionAdapter<GameObject, Vector2>>(52, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.ObjectDelegate, LuaActionAdapter<GameObject, GameObject>>(53, static a => a.Call, static a => a.CallWithSelf),
        A<UIEventListener.KeyCodeDelegate, LuaActionAdapter<GameObject, KeyCode>>(54, static a => a.Call, static a => a.CallWithSelf),
        A<UITable.OnReposition, LuaActionAdapter>(55, static a => a.Call, static a => a.CallWithSelf),
        A<UIInput.OnValidate, LuaFuncAdapter<string, int, char, char>>(56, static a => a.Call, static a => a.CallWithSelf),
        A<UIToggle.Validate, LuaFuncAdapter<bool, bool>>(57, static a => a.Call, static a => a.CallWithSelf),
        A<UIWrapContent.OnInitializeItem, LuaActionAdapter<GameObject, int, int>>(58, static a => a.Call, static a => a.CallWithSelf),
        A<FlexibleWrapContent.OnInitializeItem, LuaActionAdapter<GameObject, int, int>>(59, static a => a.Call, static a => a.CallWithSelf),
        A<FlexibleWrapContent.OnScroll, LuaActionAdapter>(60, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.LoadDelegate, LuaActionAdapter<bool, Vorn.Engine.EngineObject?, AbstractLoader?>>(61, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.LoadSceneDelegate, LuaActionAdapter<bool, AbstractLoader?>>(62, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.DownloadDelegate, LuaActionAdapter<DownloadStatus>>(63, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.DownloadProgressDelegate, LuaActionAdapter<DownloadStatus, float, float>>(64, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.DownloadBytesDelegate, LuaActionAdapter<DownloadStatus, byte[]?>>(65, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.DownloadStringDelegate, LuaActionAdapter<DownloadStatus, string>>(66, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.DownloadAssetDelegate, LuaActionAdapter<DownloadStatus, float, string, string, float>>(67, static a => a.Call, static a => a.CallWithSelf),
        A<ResManager.LowMemoryDelegate, LuaActionAdapter>(68, static a => a.Call, static a => a.CallWithSelf),
        A<HttpRequest.FinishDelegate, LuaActionAdapter<HttpResponse>>(69, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.SocketConnected, LuaActionAdapter<SocketConnection>>(70, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.SendTimedout, LuaActionAdapter<SocketConnection>>(71, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.ConnectTimedout, LuaActionAdapter<SocketConnection>>(72, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.SocketDisconnected, LuaActionAdapter<SocketConnection>>(73, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.SocketError, LuaActionAdapter<SocketConnection, string>>(74, static a => a.Call, static a => a.CallWithSelf),
        A<SocketConnection.SocketMessage, LuaActionAdapter<SocketConnection, ushort, uint, uint, LuaByteBuffer>>(75, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.SocketConnected, LuaActionAdapter<TcpConnection>>(76, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.SendTimedout, LuaActionAdapter<TcpConnection>>(77, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.ConnectTimedout, LuaActionAdapter<TcpConnection>>(78, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.SocketDisconnected, LuaActionAdapter<TcpConnection>>(79, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.SocketError, LuaActionAdapter<TcpConnection, string>>(80, static a => a.Call, static a => a.CallWithSelf),
        A<TcpConnection.SocketMessageRpg, LuaActionAdapter<TcpConnection, ushort, LuaByteBuffer>>(81, static a => a.Call, static a => a.CallWithSelf),
        A<LuaAnimationEvent.StringDelegate, LuaActionAdapter<string>>(82, static a => a.Call, static a => a.CallWithSelf),
        A<LuaAnimationEvent.ParamDelegete, LuaActionAdapter<string, float, int>>(83, static a => a.Call, static a => a.CallWithSelf),
        A<LuaParticleEvent.GameObjectDelegate, LuaActionAdapter<GameObject>>(84, static a => a.Call, static a => a.CallWithSelf),
        A<VORNSDK.SdkCallback, LuaActionAdapter<string>>(85, static a => a.Call, static a => a.CallWithSelf),
        A<UIHtmlDemo.OnLinkClick, LuaActionAdapter<string>>(86, static a => a.Call, static a => a.CallWithSelf),
        A<VORNNotification.NotifyCallback, LuaActionAdapter<bool>>(87, static a => a.Call, static a => a.CallWithSelf),
        A<Action<string, byte[]?>, LuaActionAdapter<string, byte[]?>>(88, static a => a.Call, static a => a.CallWithSelf, "System.Action_string_bytes"),
        A<Action<VornAnimationCommonTrigger.VornAnimTrigger>, LuaActionAdapter<VornAnimationCommonTrigger.VornAnimTrigger>>(89, static a => a.Call, static a => a.CallWithSelf,
            "System.Action_VornAnimation_VornAnimationCommonTrigger_VornAnimTrigger"),
        A<Action<VornAnimator, VornAnimator.EState, VornAnimator.EState>, LuaActionAdapter<VornAnimator, VornAnimator.EState, VornAnimator.EState>>(90, static a => a.Call, static a => a.CallWithSelf,
            "System.Action_VornAnimation_VornAnimator_VornAnimation_VornAnimator_EState_VornAnimation_VornAnimator_EState"),
        A<Action<VornAnimator>, LuaActionAdapter<VornAnimator>>(91, static a => a.Call, static a => a.CallWithSelf, "System.Action_VornAnimation_VornAnimator"),
        A<ResManager.DownloadGroupProgressDelegate, LuaActionAdapter<float, float>>(92, static a => a.Call, static a => a.CallWithSelf),
        A<NavMeshListener.VoidDelegate, LuaActionAdapter<GameObject>>(93, static a => a.Call, static a => a.CallWithSelf),
        A<NavMesh.OnNavMeshPreUpdate, LuaActionAdapter>(94, static a => a.Call, static a => a.CallWithSelf, "Engine.Navigation.NavMesh.OnNavMeshPreUpdate"),
        A<LuaCollisionTriggerEvent.StringDelegate, LuaActionAdapter<GameObject, string>>(95, static a => a.Call, static a => a.CallWithSelf),
        A<Behavior.BehaviorHandler, LuaActionAdapter<Behavior>>(96, static a => a.Call, static a => a.CallWithSelf, "BehaviorTree.Runtime.Behavior.BehaviorHandler"),
        A<LuaBehaviorTreeEvent.myDelegate, LuaFuncAdapter<string, string, string, BehaviorStatus>>(97, static a => a.Call, static a => a.CallWithSelf),
        A<ControlEffectTime.OnFinished, LuaActionAdapter>(98, static a => a.Call, static a => a.CallWithSelf),
    ];
}
