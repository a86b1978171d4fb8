/*
 * Describes, as static data, what scripts can reach: a tree of modules, classes, libraries,
 * enumerations and delegate constructors, and a separate list of lazily bound classes. No Lua
 * state is used here; the wraps' Register methods are handed to the nodes as delegates, for
 * whoever walks the tree with a state. Two families of small helpers create the nodes and differ
 * only in a flag that tells the framework's own entries from stock ones. The static initialisers
 * run once, in textual order, so Global is complete before Preload is filled, and nothing called
 * by BuildGlobal may read Preload.
 */
using Vorn.Animation;
using Vorn.Core;
using Vorn.Game;
using Vorn.Lua;
using Vorn.Net;
using Vorn.Packages.Tweening;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.Render;
using Vorn.Script.BehaviorTree;
using Vorn.Script.EngineWraps;
using Vorn.UI;
using Vorn.UI.Bidi;
using Vorn.Engine.Physics;
using AnimationClip = Vorn.Engine.Assets.AnimationClip;
using AnimationEvent = Vorn.Engine.Assets.AnimationEvent;
using MeshRenderer = Vorn.Engine.Rendering.MeshRenderer;
using LegacyAnimation = Vorn.Engine.Animation.LegacyAnimation;
using AnimationState = Vorn.Engine.Animation.AnimationState;

namespace Vorn.Script;

/// <summary>
/// The fixed content of the script surface, in registration order: the module-less bindings, then the
/// nested modules with their bindings and delegate constructors, then the preload entries. Places whose
/// classes are not built yet stay in the tree without a registration, so that adding a class means giving
/// its place a Wrap and nothing moves.
/// </summary>
public static class ScriptModuleTree
{
    /// <summary>The global module.</summary>
    public static readonly BindingNode Global = BuildGlobal();

    /// <summary>The module that holds the engine's classes, the lazy ones included.</summary>
    public const string EngineModule = "Engine";

    /// <summary>The lazily bound engine classes, in order; each key is the engine module, a point and the class.</summary>
    public static readonly IReadOnlyList<BindingNode> Preload =
    [
        Lazy(nameof(MeshRenderer), typeof(MeshRenderer), MeshRendererWrap.Register),
        Lazy(nameof(BoxCollider), typeof(BoxCollider), BoxColliderWrap.Register),
        Lazy(nameof(LegacyAnimation), typeof(LegacyAnimation), LegacyAnimationWrap.Register),
        Lazy(nameof(AnimationClip), typeof(AnimationClip), AnimationClipWrap.Register),
        Lazy(nameof(AnimationEvent), typeof(AnimationEvent), AnimationEventWrap.Register),
        Lazy(nameof(AnimationState), typeof(AnimationState), AnimationStateWrap.Register),
    ];

    // the framework's own classes, libraries, enumerations and modules
    private static BindingNode Class(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.Class, name, true, register);

    /// <summary>
    /// A static library is marked by its kind alone; name, flag and registration travel as they do
    /// for a class. Library("UIText", UITextWrap.Register) gives a node of kind StaticLibrary,
    /// named "UIText", flagged true, and the method group is only passed on, not run, at this
    /// point. Leaving the second argument out, as "VolumeUtils" does, passes null and keeps the
    /// place in the order without a binding. Once a wrap exists, its Register method is added to
    /// that entry and the neighbours stay where they are.
    /// </summary>
    private static BindingNode Library(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.StaticLibrary, name, true, register);

    /// <summary>
    /// The flag describes the enumeration itself and not the module around it, so it has to be
    /// chosen for each entry. The "UIInput" module shows both cases side by side: "OnPCReturnKey"
    /// is made here and flagged true, while "OnReturnKey" in the same module comes from
    /// StockEnumeration and is flagged false. "OnPCReturnKey" and "RenderType" also have no
    /// registration and only hold their places, whereas "DownloadStatus" and "CommonTriggerType"
    /// carry one.
    /// </summary>
    private static BindingNode Enumeration(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.Enumeration, name, true, register);

    /// <summary>
    /// Children are arguments, so they are built before the node that holds them, and the tree
    /// grows from the leaves up, in the order written. Because of params, a caller may list the
    /// children after the name or pass one collection expression in brackets; the bracketed form is
    /// needed where a spread of Many is mixed in, as in Engine. A module may share its name with a
    /// class or library beside it: "UIPanel" is first a class node and later a module node that
    /// holds its delegate constructors. The flag is not handed down to the children.
    /// </summary>
    private static BindingNode Module(string name, params BindingNode[] children) => BindingNode.Module(name, true, children);

    // the engine's, the widget kit's stock and the packages' ones
    private static BindingNode StockClass(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.Class, name, false, register);

    /// <summary>
    /// The same node kind as Library, but flagged false. It serves the engine's static surfaces,
    /// such as "Physics", "Time" and "NavMesh", and two libraries of the binding runtime. Names
    /// that read as a description with a colon, such as "binding runtime: log library", are given
    /// without a registration and so only hold a place. Choosing between this helper and Library
    /// changes nothing but the flag, and the compiler accepts either one, so a wrong choice shows
    /// up only where the flag is read.
    /// </summary>
    private static BindingNode StockLibrary(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.StaticLibrary, name, false, register);

    /// <summary>
    /// One wrap class can serve several enumerations, so the method passed here matters as much as
    /// the name: TweenEnumWraps supplies RegisterLoopType, RegisterEase and others, and UILabelWrap
    /// supplies RegisterEffect, RegisterOverflow and RegisterCrispness. These methods have the same
    /// signature, so pairing "Overflow" with RegisterEffect would still compile. The helper is also
    /// handed to Many as a delegate, as StockClass is; its two parameters and its return type must
    /// therefore keep matching the Func that Many expects.
    /// </summary>
    private static BindingNode StockEnumeration(string name, Action<LuaState>? register = null) => BindingNode.Binding(BindingKind.Enumeration, name, false, register);

    /// <summary>
    /// Nesting calls gives the path: "BehaviorTree" holds "Runtime", which holds "Tasks", which
    /// holds the enumeration "BehaviorStatus". Delegate constructors sit at the matching depth, so
    /// "BehaviorTree.Runtime.Behavior.BehaviorHandler" is a row inside the module "Behavior" under
    /// "Runtime". That dotted name is a separate string which nothing here compares with the path,
    /// so renaming or moving a module means checking the rows below it by hand. With no children,
    /// as for "tween package: inner module", params supplies an empty array and the module is
    /// simply empty.
    /// </summary>
    private static BindingNode StockModule(string name, params BindingNode[] children) => BindingNode.Module(name, false, children);

    /// <summary>
    /// Entries made here go into Preload and not into the tree under Global; none of the six
    /// classes listed there is also named in Engine, and a class moved from one to the other should
    /// leave its old place. The type is passed beside the registration, so the node knows the class
    /// without a state. The callers take the name from nameof, which for a using alias gives the
    /// alias: nameof(BoxCollider) gives "BoxCollider", for the key "Engine.BoxCollider". Renaming
    /// the class or alias in code therefore also changes the name that scripts must use.
    /// </summary>
    private static BindingNode Lazy(string name, Type? type = null, Action<LuaState>? register = null) => BindingNode.Preload(name, type, register);

    /// <summary>The constructor of a delegate type, by its script name in <see cref="DelegateFactory.Table"/>.</summary>
    private static BindingNode DelegateRow(string scriptName) => BindingNode.Delegate(DelegateFactory.Number(scriptName));

    /// <summary>
    /// Makes a run of neighbouring places that have no registration yet and share a name prefix, so
    /// that a group fits on one line of the tree. The make argument is one of the binding helpers,
    /// such as StockClass or StockEnumeration, and decides the kind and flag for the whole run.
    /// Module and DelegateRow do not fit the Func type. Once one member of a run gets a wrap, it
    /// needs an entry of its own, and the run has to be split around it if the order is to hold.
    /// </summary>
    private static BindingNode[] Many(Func<string, Action<LuaState>?, BindingNode> make, string prefix, params string[] roles)
    {
        // The array has exactly one slot for each role, and the loop below fills them all, so no
        // null node reaches the tree. With no roles given, params supplies an empty array, the
        // result has length 0, and spreading it adds nothing to the parent. A new array is made on
        // each call, so no two runs share storage.
        BindingNode[] nodes = new BindingNode[roles.Length];
        // Going up by index keeps the nodes in the order of the roles, and that order becomes part
        // of the registration order once the array is spread into its parent. For the five roles
        // from "anisotropic filtering" to "shadow quality", index 0 takes the first and index 4
        // the last, so swapping two arguments at the call swaps two places in the tree.
        for (int i = 0; i < roles.Length; i++)
        {
            // The name is a plain concatenation, so the prefix must bring its own separator:
            // "engine: " with "rect" gives "engine: rect", and without the trailing space the two
            // would run together. The null is written out because a delegate of type Func does not
            // carry the helper's default value for its second parameter. It also means that these
            // nodes never have a registration, whichever helper is passed in.
            nodes[i] = make(prefix + roles[i], null);
        }

        // The callers in Engine spread this array with two dots inside a collection expression, so
        // its nodes become direct children of the module and not a nested group. For the roles
        // "resolution" and "rect", the two nodes land between "SystemInfo" and "PreferenceStore",
        // just as if they had been written there one by one.
        return nodes;
    }

    /// <summary>
    /// Runs once, from the initialiser of Global. The direct bindings come first and the modules
    /// after them; where a class or library shares its name with a module, as "UIButton" does, the
    /// binding stands before the module that holds its delegates. Keep that order when adding an
    /// entry, and put a new delegate row in the module of its owner. Each DelegateRow looks up its
    /// number in DelegateFactory during this call, so its script name must already be in that
    /// table. Engine is called in the middle of the list, which puts its whole subtree right after
    /// "Tweening".
    /// </summary>
    private static BindingNode BuildGlobal() => BindingNode.Module("(global)", true,
    [
        StockLibrary("binding runtime: log library"),
        StockClass("UIAlphaAnimation", UIAlphaAnimationWrap.Register),
        Library("InputStaticExt", InputStaticExtWrap.Register),
        Library("SceneUtils", SceneUtilsWrap.Register),
        Class("PinballGameTrigger", PinballGameTriggerWrap.Register),
        Class("PinballGameCollision", PinballGameCollisionWrap.Register),
        StockLibrary("binding runtime: profiler library"),
        Class("MulSpriteAtlas", MulSpriteAtlasWrap.Register),
        StockClass("UIRoot", UIRootWrap.Register),
        StockClass("UISprite", UISpriteWrap.Register),
        Class("UITexture", UITextureWrap.Register),
        Library("UITools", UIToolsWrap.Register),
        Class("UILabel", UILabelWrap.Register),
        StockClass("UISlider", UISliderWrap.Register),
        Class("UIPanel", UIPanelWrap.Register),
        Class("UIScrollView", UIScrollViewWrap.Register),
        Class("MyScrollView"),
        Class("UIDragScrollView", UIDragScrollViewWrap.Register),
        StockClass("UIGrid", UIGridWrap.Register),
        Class("UICenterOnChild", UICenterOnChildWrap.Register),
        Class("UIButton", UIButtonWrap.Register),
        StockClass("UIWidget", UIWidgetWrap.Register),
        StockClass("UIEventListener", UIEventListenerWrap.Register),
        Class("UIPlaySound", UIPlaySoundWrap.Register),
        Class("UIButtonScale", UIButtonScaleWrap.Register),
        StockClass("TweenWidth", TweenWidthWrap.Register),
        StockClass("TweenHeight", TweenHeightWrap.Register),
        StockClass("TweenPosition", TweenPositionWrap.Register),
        StockClass("TweenAlpha", TweenAlphaWrap.Register),
        StockClass("TweenScale", TweenScaleWrap.Register),
        Class("TweenColor", TweenColorWrap.Register),
        StockClass("TweenRotation", TweenRotationWrap.Register),
        StockClass("TweenFill", TweenFillWrap.Register),
        StockClass("SpringPanel", SpringPanelWrap.Register),
        StockClass("UITable", UITableWrap.Register),
        Class("UIInput", UIInputWrap.Register),
        Class("UIToggle", UIToggleWrap.Register),
        Class("UIWrapContent", UIWrapContentWrap.Register),
        Class("FlexibleWrapContent"),
        Class("MultiRowWrapContent"),
        StockClass("UIAtlas", UIAtlasWrap.Register),
        Library("UIText", UITextWrap.Register),
        Class("RenderResultGather"),
        Library("GraphicsManager", GraphicsManagerWrap.Register),
        Class("ClearDepthNotify"),
        Class("ShaderPropertiesUpdator"),
        StockClass("UITypewriterEffect", UITypewriterEffectWrap.Register),
        Class("SharedMaterialManager", SharedMaterialManagerWrap.Register),
        Class("RpgPveAgentData", RpgPveAgentDataWrap.Register),
        Library("VORNDef", VORNDefWrap.Register),
        Library("VORNUtils", VORNUtilsWrap.Register),
        Class("VORNApp", VORNAppWrap.Register),
        Class("ChatInput"),
        Library("ResManager", ResManagerWrap.Register),
        Library("VORNCo", VORNCoWrap.Register),
        Class("HttpRequest", HttpRequestWrap.Register),
        Class("HttpResponse", HttpResponseWrap.Register),
        Class("SocketConnection", SocketConnectionWrap.Register),
        Class("TcpConnection", TcpConnectionWrap.Register),
        Class("LuaAnimationEvent", LuaAnimationEventWrap.Register),
        Class("LuaParticleEvent", LuaParticleEventWrap.Register),
        Class("LuaBehaviourEvent", LuaBehaviourEventWrap.Register),
        Class("ParticleController"),
        Library("FileUtils", FileUtilsWrap.Register),
        Class("VORNSDK", VORNSDKWrap.Register),
        Enumeration("DownloadStatus", DownloadStatusWrap.Register),
        Class("ParticleLayer"),
        Class("Sprite2DAnimation"),
        Class("Sprite2DAnimator"),
        Class("UIHtmlDemo"),
        Class("UIHtml"),
        Class("EngineClipBoard", EngineClipBoardWrap.Register),
        Class("VORNNotification", VORNNotificationWrap.Register),
        Library("LocalNotification", LocalNotificationWrap.Register),
        Class("LuaManager", LuaManagerWrap.Register),
        Library("CaptureUtils", CaptureUtilsWrap.Register),
        Class("SpringManager", SpringManagerWrap.Register),
        Class("SyncAnimation", SyncAnimationWrap.Register),
        Class("Brush", BrushWrap.Register),
        Class("WheelController", WheelControllerWrap.Register),
        Class("RacingCarCameraController", RacingCarCameraControllerWrap.Register),
        Class("MeshOutline"),
        Library("UIManager", UIManagerWrap.Register),
        Library("ShaderCache", ShaderCacheWrap.Register),
        Library("ResCache", ResCacheWrap.Register),
        Class("AudioManager", Vorn.Audio.AudioManagerWrap.Register),
        Library("WebManager", WebManagerWrap.Register),
        Class("LodMeshManager"),
        Library("EngineThreadDetect", EngineThreadDetectWrap.Register),
        Class("WaterReflectionConfigurator"),
        Class("StreamPrefs", StreamPrefsWrap.Register),
        Library("NavMeshUtils", NavMeshUtilsWrap.Register),
        Class("NavMeshListener", NavMeshListenerWrap.Register),
        Class("LuaCollisionTriggerEvent", LuaCollisionTriggerEventWrap.Register),
        Class("LuaBehaviorTreeEvent", LuaBehaviorTreeEventWrap.Register),
        Class("MiniMapFog"),
        Class("DressUpAvatar", DressUpAvatarWrap.Register),
        Class("TolkDressUp", TolkDressUpWrap.Register),
        Class("RotateSlowDown", RotateSlowDownWrap.Register),
        Library("OBB3DIntersect", OBB3DIntersectWrap.Register),
        Class("ControlEffectTime"),
        Class("DinosaurAreaConfig", DinosaurAreaConfigWrap.Register),
        Class("GuideObjectFinder"),
        Class("TextGlowController"),
        Class("GameObjectDictionary", GameObjectDictionaryWrap.Register),
        Library("GeometryUtil", GeometryUtilWrap.Register),
        Class("AgentNormalController", AgentNormalControllerWrap.Register),
        Library("VolumeUtils"),
        Class("ObjectConfig", ObjectConfigWrap.Register),
        Class("DOPathWrapper", DOPathWrapperWrap.Register),
        Library("PhysicsUtils", PhysicsUtilsWrap.Register),
        Class("GrassManager"),
        Class("DayAndNightLightChangeTool"),
        Class("AppendWholeMesh", AppendWholeMeshWrap.Register),
        Library("ArrayGZip", ArrayGZipWrap.Register),
        StockClass("UIBasicSprite", UIBasicSpriteWrap.Register),
        StockClass("UIProgressBar", UIProgressBarWrap.Register),
        StockClass("UIWidgetContainer", UIWidgetContainerWrap.Register),
        StockClass("UIRect", UIRectWrap.Register),
        StockClass("UIButtonColor", UIButtonColorWrap.Register),
        StockClass("UITweener", UITweenerWrap.Register),
        Class("DontDestroyOnLoad", DontDestroyOnLoadWrap.Register),

        StockModule("Tweening",
        [
            StockClass("Tween", TweenWrap.Register), StockClass("Sequence", SequenceWrap.Register), StockClass("Tweener", TweenerWrap.Register),
            StockEnumeration("LoopType", TweenEnumWraps.RegisterLoopType),
            StockEnumeration("PathMode", TweenEnumWraps.RegisterPathMode), StockEnumeration("PathType", TweenEnumWraps.RegisterPathType),
            StockEnumeration("RotateMode", TweenEnumWraps.RegisterRotateMode), StockEnumeration("Ease", TweenEnumWraps.RegisterEase),
            DelegateRow("Tweening.TweenCallback"), DelegateRow("Tweening.TweenCallback_int"),
            StockModule("tween package: inner module"),
        ]),
        Engine(),
        StockModule("inverse kinematics package",
            StockClass("inverse kinematics: solver manager"),
            StockModule("inverse kinematics: inner module", StockClass("inverse kinematics: look-at"), StockClass("inverse kinematics: base"))),
        StockModule("UIRect", StockClass("AnchorPoint", UIRect_AnchorPointWrap.Register), StockEnumeration("AnchorUpdate", UIRect_AnchorUpdateWrap.Register)),
        StockModule("UIWidget", StockEnumeration("widget kit: aspect-ratio source"), StockEnumeration("Pivot", UIWidget_PivotWrap.Register), DelegateRow("UIWidget.OnDimensionsChanged"), DelegateRow("UIWidget.OnPostFillCallback"), DelegateRow("UIWidget.HitCheck")),
        Module("UIInput", Enumeration("OnPCReturnKey"), StockEnumeration("OnReturnKey", UIInput_OnReturnKeyWrap.Register), DelegateRow("UIInput.OnValidate")),
        StockModule("UIBasicSprite", StockEnumeration("Type", UIBasicSprite_TypeWrap.Register), StockEnumeration("Flip", UIBasicSprite_FlipWrap.Register)),
        Module("UIText", StockEnumeration("Alignment", UITextWrap.RegisterAlignment)),
        Module("UILabel", StockEnumeration("Effect", UILabelWrap.RegisterEffect), StockEnumeration("Overflow", UILabelWrap.RegisterOverflow), StockEnumeration("Crispness", UILabelWrap.RegisterCrispness), DelegateRow("UILabel.ModifierFunc")),
        Module("VORNUtils", Class("VersionInfo", VORNUtils_VersionInfoWrap.Register)),
        Module("System", StockClass("Int32", System_Int32Wrap.Register),
            DelegateRow("System.Action"), DelegateRow("System.Predicate_int"), DelegateRow("System.Action_int"), DelegateRow("System.Comparison_int"), DelegateRow("System.Func_int_int"), DelegateRow("System.Action_bool"), DelegateRow("System.Action_string"), DelegateRow("System.Func_bool"), DelegateRow("System.Action_Engine_Scene_Engine_LoadSceneMode"), DelegateRow("System.Action_Engine_Scene"), DelegateRow("System.Action_Engine_SequenceDirector"), DelegateRow("System.Comparison_Engine_Transform"), DelegateRow("System.Action_string_bytes"), DelegateRow("System.Action_VornAnimation_VornAnimationCommonTrigger_VornAnimTrigger"), DelegateRow("System.Action_VornAnimation_VornAnimator_VornAnimation_VornAnimator_EState_VornAnimation_VornAnimator_EState"), DelegateRow("System.Action_VornAnimation_VornAnimator")),
        Module("ParticleLayer", Enumeration("RenderType")),
        Module("Bidi", Class("BidiInterface", Bidi_BidiInterfaceWrap.Register)),
        Module("VornAnimation",
            Class("VornAnimationManager", VornAnimationManagerWrap.Register),
            Class("VornAnimationOrderlyExecute", VornAnimationOrderlyExecuteWrap.Register),
            Class("VornAnimationCommonTrigger", VornAnimationCommonTriggerWrap.Register),
            Class("VornAnimatorTotalCommander", VornAnimatorTotalCommanderWrap.Register),
            Class("VornAnimatorAlpha", VornAnimatorAlphaWrap.Register),
            Class("VornAnimatorMovement", VornAnimatorMovementWrap.Register),
            Class("VornAnimatorRotation", VornAnimatorRotationWrap.Register),
            Class("VornAnimatorScale", VornAnimatorScaleWrap.Register),
            Class("VornAnimatorSize", VornAnimatorSizeWrap.Register),
            Class("VornAnimatorSetEnable", VornAnimatorSetEnableWrap.Register),
            Enumeration("CommonTriggerType", CommonTriggerTypeWrap.Register),
            Class("VornBaseAnimator", VornBaseAnimatorWrap.Register),
            Class("VornAnimator", VornAnimatorWrap.Register),
            Module("VornAnimationCommonTrigger", Class("VornAnimTrigger", VornAnimationCommonTrigger_VornAnimTriggerWrap.Register))),
        StockModule("BehaviorTree",
            StockModule("Runtime",
                StockClass("behaviour tree: tree"), StockClass("behaviour tree: shared variable"), StockClass("ExternalBehavior", ExternalBehaviorWrap.Register),
                StockClass("Behavior", BehaviorWrap.Register),
                StockModule("Tasks", StockEnumeration("BehaviorStatus", BehaviorStatusWrap.Register)),
                StockModule("Behavior", DelegateRow("BehaviorTree.Runtime.Behavior.BehaviorHandler")))),
        StockModule("editor-serialisation package", StockModule("editor serialisation: inner module", StockClass("editor serialisation: serialized component base"))),
        StockModule("EventDelegate", DelegateRow("EventDelegate.Callback")),
        Module("PinballGameTrigger", DelegateRow("PinballGameTrigger.FloatDelegate")),
        Module("PinballGameCollision", DelegateRow("PinballGameCollision.FloatDelegate")),
        StockModule("UIDrawCall", DelegateRow("UIDrawCall.OnRenderCallback"), DelegateRow("widget kit: draw call created")),
        StockModule("UICamera", DelegateRow("UICamera.VoidDelegate")),
        StockModule("UIProgressBar", DelegateRow("UIProgressBar.OnDragFinished")),
        Module("UIPanel", DelegateRow("widget kit: panel geometry updated"), DelegateRow("UIPanel.OnUpdatePanelSize"), DelegateRow("UIPanel.OnClippingMoved"), DelegateRow("widget kit: panel material creation")),
        Module("UIScrollView", DelegateRow("UIScrollView.OnDragNotification")),
        Module("UIDragScrollView", DelegateRow("UIDragScrollView.OnScrollUpdate")),
        StockModule("UIGrid", DelegateRow("UIGrid.OnReposition")),
        StockModule("SpringPanel", DelegateRow("SpringPanel.OnFinished")),
        Module("UICenterOnChild", DelegateRow("UICenterOnChild.OnCenterCallback")),
        Module("UIButton", DelegateRow("UIButton.ButtonCallback"), DelegateRow("UIButton.ButtonPressCallback")),
        StockModule("UIEventListener", DelegateRow("UIEventListener.VoidDelegate"), DelegateRow("UIEventListener.BoolDelegate"), DelegateRow("UIEventListener.FloatDelegate"), DelegateRow("UIEventListener.VectorDelegate"), DelegateRow("UIEventListener.ObjectDelegate"), DelegateRow("UIEventListener.KeyCodeDelegate")),
        StockModule("UITable", DelegateRow("UITable.OnReposition")),
        Module("UIToggle", DelegateRow("UIToggle.Validate")),
        Module("UIWrapContent", DelegateRow("UIWrapContent.OnInitializeItem")),
        Module("FlexibleWrapContent", DelegateRow("FlexibleWrapContent.OnInitializeItem"), DelegateRow("FlexibleWrapContent.OnScroll")),
        Module("ResManager", DelegateRow("ResManager.LoadDelegate"), DelegateRow("ResManager.LoadSceneDelegate"), DelegateRow("ResManager.DownloadDelegate"), DelegateRow("ResManager.DownloadProgressDelegate"), DelegateRow("ResManager.DownloadBytesDelegate"), DelegateRow("ResManager.DownloadStringDelegate"), DelegateRow("ResManager.DownloadAssetDelegate"), DelegateRow("ResManager.LowMemoryDelegate"), DelegateRow("ResManager.DownloadGroupProgressDelegate")),
        Module("HttpRequest", DelegateRow("HttpRequest.FinishDelegate")),
        Module("SocketConnection", DelegateRow("SocketConnection.SocketConnected"), DelegateRow("SocketConnection.SendTimedout"), DelegateRow("SocketConnection.ConnectTimedout"), DelegateRow("SocketConnection.SocketDisconnected"), DelegateRow("SocketConnection.SocketError"), DelegateRow("SocketConnection.SocketMessage")),
        Module("TcpConnection", DelegateRow("TcpConnection.SocketConnected"), DelegateRow("TcpConnection.SendTimedout"), DelegateRow("TcpConnection.ConnectTimedout"), DelegateRow("TcpConnection.SocketDisconnected"), DelegateRow("TcpConnection.SocketError"), DelegateRow("TcpConnection.SocketMessageRpg")),
        Module("LuaAnimationEvent", DelegateRow("LuaAnimationEvent.StringDelegate"), DelegateRow("LuaAnimationEvent.ParamDelegete")),
        Module("LuaParticleEvent", DelegateRow("LuaParticleEvent.GameObjectDelegate")),
        Module("VORNSDK", DelegateRow("VORNSDK.SdkCallback")),
        Module("UIHtmlDemo", DelegateRow("UIHtmlDemo.OnLinkClick")),
        Module("VORNNotification", DelegateRow("VORNNotification.NotifyCallback")),
        Module("NavMeshListener", DelegateRow("NavMeshListener.VoidDelegate")),
        Module("LuaCollisionTriggerEvent", DelegateRow("LuaCollisionTriggerEvent.StringDelegate")),
        Module("LuaBehaviorTreeEvent", DelegateRow("LuaBehaviorTreeEvent.myDelegate")),
        Module("ControlEffectTime", DelegateRow("ControlEffectTime.OnFinished")),
    ]);

    // the first five carry the framework's extension methods and count as its own bindings
    private static BindingNode Engine() => Module(EngineModule,
    [
        Class("Component", ComponentWrap.Register),
        Class("Transform", TransformWrap.Register),
        Class("Camera", CameraWrap.Register),
        Class("GameObject", GameObjectWrap.Register),
        Class("SpriteRenderer", SpriteRendererWrap.Register),
        StockClass("Behaviour", BehaviourWrap.Register),
        StockClass("engine: script-component base"),
        StockClass("TrackedReference", TrackedReferenceWrap.Register),
        StockClass("DataAsset", DataAssetWrap.Register),
        StockClass("Material", MaterialWrap.Register),
        StockClass("MaterialPropertyBlock", MaterialPropertyBlockWrap.Register),
        StockClass("Shader", ShaderWrap.Register),
        StockClass("Texture", TextureWrap.Register),
        StockClass("Texture2D", Texture2DWrap.Register),
        StockClass("RenderTexture", RenderTextureWrap.Register),
        StockClass("Renderer", RendererWrap.Register),
        StockClass("SkinnedMeshRenderer", SkinnedMeshRendererWrap.Register),
        StockClass("Mesh", MeshWrap.Register),
        StockClass("MeshFilter", MeshFilterWrap.Register),
        StockClass("engine: line renderer"),
        StockClass("Sprite", SpriteWrap.Register),
        StockClass("Light", LightWrap.Register),
        StockClass("ParticleSystem", ParticleSystemWrap.Register),
        StockClass("ParticleSystemRenderer", ParticleSystemRendererWrap.Register),
        StockClass("Animator", AnimatorWrap.Register),
        StockClass("engine: animator state info"),
        StockClass("RuntimeAnimatorController", RuntimeAnimatorControllerWrap.Register),
        StockClass("RigidBody", RigidBodyWrap.Register),
        StockClass("Collider", ColliderWrap.Register),
        StockClass("SphereCollider", SphereColliderWrap.Register),
        StockClass("CapsuleCollider", CapsuleColliderWrap.Register),
        StockClass("CharacterController", CharacterControllerWrap.Register),
        StockClass("GeometryUtility", GeometryUtilityWrap.Register),
        StockClass("AudioSource", AudioSourceWrap.Register),
        StockClass("AudioBehaviour", AudioBehaviourWrap.Register),
        StockClass("SystemInfo", SystemInfoWrap.Register),
        .. Many(StockClass, "engine: ", "resolution", "rect"),
        StockClass("PreferenceStore", PreferenceStoreWrap.Register),
        StockClass("Debug", DebugWrap.Register),
        .. Many(StockClass, "engine: ", "quality settings", "ping"),
        StockLibrary("Application", ApplicationWrap.Register),
        StockLibrary("Physics", PhysicsWrap.Register),
        StockLibrary("Time", TimeWrap.Register),
        StockLibrary("Screen", ScreenWrap.Register),
        StockLibrary("Input", InputWrap.Register),
        StockLibrary("RenderSettings", RenderSettingsWrap.Register),
        StockEnumeration("LoadingPriority", LoadingPriorityWrap.Register),
        StockEnumeration("CameraClearFlags", CameraClearFlagsWrap.Register),
        StockEnumeration("ParticleSystemStopBehaviour", ParticleSystemStopBehaviourWrap.Register),
        StockEnumeration("KeyCode", KeyCodeWrap.Register),
        StockEnumeration("Space", SpaceWrap.Register),
        .. Many(StockEnumeration, "engine: ", "animation blend mode", "queue mode"),
        StockEnumeration("PlayMode", PlayModeWrap.Register),
        StockEnumeration("AnimationWrap", AnimationWrapWrap.Register),
        StockEnumeration("RenderTextureFormat", RenderTextureFormatWrap.Register),
        StockEnumeration("engine: transparency sort mode"),
        StockEnumeration("TextureFormat", TextureFormatWrap.Register),
        .. Many(StockEnumeration, "engine: ", "anisotropic filtering", "shadowmask mode", "shadow resolution", "shadow projection", "shadow quality"),
        StockEnumeration("LightShadows", LightShadowsWrap.Register),
        StockEnumeration("FontStyle", FontStyleWrap.Register),
        StockEnumeration("TextureFilter", TextureFilterWrap.Register),
        StockEnumeration("engine: render texture read/write mode"),
        StockEnumeration("LightType", LightTypeWrap.Register),
        Module("Rendering", StockEnumeration("ShadowCastingMode", ShadowCastingModeWrap.Register), StockEnumeration("DefaultReflectionMode", DefaultReflectionModeWrap.Register), StockEnumeration("engine: light shadow resolution")),
        StockModule("ParticleSystem", StockClass("MainModule", MainModuleWrap.Register)),
        Module("SceneManagement", StockClass("SceneManager", SceneManagerWrap.Register), StockEnumeration("LoadSceneMode", LoadSceneModeWrap.Register), StockClass("Scene", SceneWrap.Register)),
        StockModule("engine: profiling", StockClass("engine: profiler")),
        StockModule("Playables", StockClass("SequenceDirector", SequenceDirectorWrap.Register), StockClass("PlayableAsset", PlayableAssetWrap.Register)),
        StockModule("engine: video", StockClass("engine: video player"), StockModule("engine: video player table", DelegateRow("engine: video player event"), DelegateRow("engine: video player error"), DelegateRow("engine: video player time event"), DelegateRow("engine: video player frame ready"))),
        StockModule("Navigation",
        [
            StockLibrary("NavMesh", NavMeshWrap.Register),
            StockClass("NavMeshAgent", NavMeshAgentWrap.Register),
            StockClass("NavMeshPath", NavMeshPathWrap.Register),
            StockClass("NavMeshHit", NavMeshHitWrap.Register),
            StockClass("NavMeshSurface", NavMeshSurfaceWrap.Register),
            StockClass("NavMeshObstacle", NavMeshObstacleWrap.Register),
            StockEnumeration("NavMeshObstacleShape", NavMeshObstacleWrap.RegisterShape),
            StockClass("OffMeshLinkData", OffMeshLinkDataWrap.Register),
            StockModule("NavMesh", DelegateRow("Engine.Navigation.NavMesh.OnNavMeshPreUpdate")),
        ]),
        StockModule("Events", DelegateRow("Engine.Events.EngineAction"), DelegateRow("Engine.Events.EngineAction_Engine_Scene_Engine_LoadSceneMode"), DelegateRow("Engine.Events.EngineAction_Engine_Scene"), DelegateRow("Engine.Events.EngineAction_Engine_Scene_Engine_Scene")),
        Module("Camera", DelegateRow("Engine.Camera.CameraCallback")),
        Module("Application", DelegateRow("engine: advertising-identifier callback"), DelegateRow("Engine.Application.LowMemoryCallback"), DelegateRow("Engine.Application.LogCallback")),
    ]);
}
