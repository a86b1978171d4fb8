using Vorn.Animation;
using Vorn.Core;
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
using static Vorn.Script.BindingKind;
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
        P(nameof(MeshRenderer), typeof(MeshRenderer), MeshRendererWrap.Register),
        P(nameof(BoxCollider), typeof(BoxCollider), BoxColliderWrap.Register),
        P(nameof(LegacyAnimation), typeof(LegacyAnimation), LegacyAnimationWrap.Register),
        P(nameof(AnimationClip), typeof(AnimationClip), AnimationClipWrap.Register),
        P(nameof(AnimationEvent), typeof(AnimationEvent), AnimationEventWrap.Register),
        P(nameof(AnimationState), typeof(AnimationState), AnimationStateWrap.Register),
    ];

    private static BindingNode C(string name, Action<LuaState>? register = null) => BindingNode.Binding(Class, name, true, register);

    private static BindingNode L(string name, Action<LuaState>? register = null) => BindingNode.Binding(StaticLibrary, name, true, register);

    private static BindingNode E(string name, Action<LuaState>? register = null) => BindingNode.Binding(Enumeration, name, true, register);

    private static BindingNode PC(string name, Action<LuaState>? register = null) => BindingNode.Binding(Class, name, false, register);

    private static BindingNode PL(string name, Action<LuaState>? register = null) => BindingNode.Binding(StaticLibrary, name, false, register);

    private static BindingNode PE(string name, Action<LuaState>? register = null) => BindingNode.Binding(Enumeration, name, false, register);

    private static BindingNode P(string name, Type? type = null, Action<LuaState>? register = null) => BindingNode.Preload(name, type, register);

    private static BindingNode M(string name, params BindingNode[] children) => BindingNode.Module(name, true, children);

    private static BindingNode PM(string name, params BindingNode[] children) => BindingNode.Module(name, false, children);

    private static BindingNode D(int row) => BindingNode.Delegate(row);

    private static BindingNode[] Many(Func<string, Action<LuaState>?, BindingNode> make, string prefix, params string[] roles)
    {
        BindingNode[] nodes = new BindingNode[roles.Length];
        for (int i = 0; i < roles.Length; i++)
        {
            nodes[i] = make(prefix + roles[i], null);
        }

        return nodes;
    }

    private static BindingNode BuildGlobal() => BindingNode.Module("(global)", true,
    [
        PL("binding runtime: log library"),
        PC("UIAlphaAnimation", UIAlphaAnimationWrap.Register),
        L("InputStaticExt", InputStaticExtWrap.Register),
        L("SceneUtils", SceneUtilsWrap.Register),
        C("PinballGameTrigger"),
        C("PinballGameCollision"),
        PL("binding runtime: profiler library"),
        C("MulSpriteAtlas", MulSpriteAtlasWrap.Register),
        PC("UIRoot", UIRootWrap.Register),
        PC("UISprite", UISpriteWrap.Register),
        C("UITexture", UITextureWrap.Register),
        L("UITools", UIToolsWrap.Register),
        C("UILabel", UILabelWrap.Register),
        PC("UISlider", UISliderWrap.Register),
        C("UIPanel", UIPanelWrap.Register),
        C("UIScrollView", UIScrollViewWrap.Register),
        C("MyScrollView"),
        C("UIDragScrollView", UIDragScrollViewWrap.Register),
        PC("UIGrid", UIGridWrap.Register),
        C("UICenterOnChild", UICenterOnChildWrap.Register),
        C("UIButton", UIButtonWrap.Register),
        PC("UIWidget", UIWidgetWrap.Register),
        PC("UIEventListener", UIEventListenerWrap.Register),
        C("UIPlaySound", UIPlaySoundWrap.Register),
        C("UIButtonScale", UIButtonScaleWrap.Register),
        PC("TweenWidth", TweenWidthWrap.Register),
        PC("TweenHeight", TweenHeightWrap.Register),
        PC("TweenPosition", TweenPositionWrap.Register),
        PC("TweenAlpha", TweenAlphaWrap.Register),
        PC("TweenScale", TweenScaleWrap.Register),
        C("TweenColor", TweenColorWrap.Register),
        PC("TweenRotation", TweenRotationWrap.Register),
        PC("TweenFill", TweenFillWrap.Register),
        PC("SpringPanel", SpringPanelWrap.Register),
        PC("UITable", UITableWrap.Register),
        C("UIInput", UIInputWrap.Register),
        C("UIToggle", UIToggleWrap.Register),
        C("UIWrapContent", UIWrapContentWrap.Register),
        C("FlexibleWrapContent"),
        C("MultiRowWrapContent"),
        PC("UIAtlas", UIAtlasWrap.Register),
        L("UIText", UITextWrap.Register),
        C("RenderResultGather"),
        L("GraphicsManager", GraphicsManagerWrap.Register),
        C("ClearDepthNotify"),
        C("ShaderPropertiesUpdator"),
        PC("UITypewriterEffect", UITypewriterEffectWrap.Register),
        C("SharedMaterialManager", SharedMaterialManagerWrap.Register),
        C("RpgPveAgentData"),
        L("VORNDef", VORNDefWrap.Register),
        L("VORNUtils", VORNUtilsWrap.Register),
        C("VORNApp", VORNAppWrap.Register),
        C("ChatInput"),
        L("ResManager", ResManagerWrap.Register),
        L("VORNCo", VORNCoWrap.Register),
        C("HttpRequest", HttpRequestWrap.Register),
        C("HttpResponse", HttpResponseWrap.Register),
        C("SocketConnection", SocketConnectionWrap.Register),
        C("TcpConnection", TcpConnectionWrap.Register),
        C("LuaAnimationEvent", LuaAnimationEventWrap.Register),
        C("LuaParticleEvent", LuaParticleEventWrap.Register),
        C("LuaBehaviourEvent", LuaBehaviourEventWrap.Register),
        C("ParticleController"),
        L("FileUtils", FileUtilsWrap.Register),
        C("VORNSDK", VORNSDKWrap.Register),
        E("DownloadStatus", DownloadStatusWrap.Register),
        C("ParticleLayer"),
        C("Sprite2DAnimation", Sprite2DAnimationWrap.Register),
        C("Sprite2DAnimator", Sprite2DAnimatorWrap.Register),
        C("UIHtmlDemo"),
        C("UIHtml"),
        C("EngineClipBoard", EngineClipBoardWrap.Register),
        C("VORNNotification", VORNNotificationWrap.Register),
        L("LocalNotification", LocalNotificationWrap.Register),
        C("LuaManager", LuaManagerWrap.Register),
        L("CaptureUtils", CaptureUtilsWrap.Register),
        C("SpringManager", SpringManagerWrap.Register),
        C("SyncAnimation", SyncAnimationWrap.Register),
        C("Brush"),
        C("WheelController"),
        C("RacingCarCameraController"),
        C("MeshOutline"),
        L("UIManager", UIManagerWrap.Register),
        L("ShaderCache", ShaderCacheWrap.Register),
        L("ResCache", ResCacheWrap.Register),
        C("AudioManager", Vorn.Audio.AudioManagerWrap.Register),
        L("WebManager", WebManagerWrap.Register),
        C("LodMeshManager"),
        L("EngineThreadDetect", EngineThreadDetectWrap.Register),
        C("WaterReflectionConfigurator"),
        C("StreamPrefs", StreamPrefsWrap.Register),
        L("NavMeshUtils"),
        C("NavMeshListener"),
        C("LuaCollisionTriggerEvent", LuaCollisionTriggerEventWrap.Register),
        C("LuaBehaviorTreeEvent", LuaBehaviorTreeEventWrap.Register),
        C("MiniMapFog"),
        C("DressUpAvatar"),
        C("TolkDressUp"),
        C("RotateSlowDown", RotateSlowDownWrap.Register),
        L("OBB3DIntersect", OBB3DIntersectWrap.Register),
        C("ControlEffectTime"),
        C("DinosaurAreaConfig"),
        C("GuideObjectFinder"),
        C("TextGlowController"),
        C("GameObjectDictionary", GameObjectDictionaryWrap.Register),
        L("GeometryUtil", GeometryUtilWrap.Register),
        C("AgentNormalController"),
        L("VolumeUtils"),
        C("ObjectConfig", ObjectConfigWrap.Register),
        C("DOPathWrapper", DOPathWrapperWrap.Register),
        L("PhysicsUtils", PhysicsUtilsWrap.Register),
        C("GrassManager"),
        C("DayAndNightLightChangeTool"),
        C("AppendWholeMesh", AppendWholeMeshWrap.Register),
        L("ArrayGZip", ArrayGZipWrap.Register),
        PC("UIBasicSprite", UIBasicSpriteWrap.Register),
        PC("UIProgressBar", UIProgressBarWrap.Register),
        PC("UIWidgetContainer", UIWidgetContainerWrap.Register),
        PC("UIRect", UIRectWrap.Register),
        PC("UIButtonColor", UIButtonColorWrap.Register),
        PC("UITweener", UITweenerWrap.Register),
        C("DontDestroyOnLoad", DontDestroyOnLoadWrap.Register),

        PM("Tweening",
        [
            PC("Tween", TweenWrap.Register), PC("Sequence", SequenceWrap.Register), PC("Tweener", TweenerWrap.Register),
            PE("LoopType", TweenEnumWraps.RegisterLoopType),
            PE("PathMode", TweenEnumWraps.RegisterPathMode), PE("PathType", TweenEnumWraps.RegisterPathType),
            PE("RotateMode", TweenEnumWraps.RegisterRotateMode), PE("Ease", TweenEnumWraps.RegisterEase),
            D(8), D(9),
            PM("tween package: inner module"),
        ]),
        Engine(),
        PM("inverse kinematics package",
            PC("inverse kinematics: solver manager"),
            PM("inverse kinematics: inner module", PC("inverse kinematics: look-at"), PC("inverse kinematics: base"))),
        PM("UIRect", PC("AnchorPoint", UIRect_AnchorPointWrap.Register), PE("AnchorUpdate", UIRect_AnchorUpdateWrap.Register)),
        PM("UIWidget", PE("widget kit: aspect-ratio source"), PE("Pivot", UIWidget_PivotWrap.Register), D(29), D(30), D(32)),
        M("UIInput", E("OnPCReturnKey"), PE("OnReturnKey", UIInput_OnReturnKeyWrap.Register), D(56)),
        PM("UIBasicSprite", PE("Type", UIBasicSprite_TypeWrap.Register), PE("Flip", UIBasicSprite_FlipWrap.Register)),
        M("UIText", PE("Alignment", UITextWrap.RegisterAlignment)),
        M("UILabel", PE("Effect", UILabelWrap.RegisterEffect), PE("Overflow", UILabelWrap.RegisterOverflow), PE("Crispness", UILabelWrap.RegisterCrispness), D(34)),
        M("VORNUtils", C("VersionInfo", VORNUtils_VersionInfoWrap.Register)),
        M("System", PC("Int32", System_Int32Wrap.Register),
            D(1), D(3), D(4), D(5), D(6), D(14), D(15), D(16), D(20), D(21), D(24), D(44), D(88), D(89), D(90), D(91)),
        M("ParticleLayer", E("RenderType")),
        M("Bidi", C("BidiInterface", Bidi_BidiInterfaceWrap.Register)),
        M("VornAnimation",
            C("VornAnimationManager", VornAnimationManagerWrap.Register),
            C("VornAnimationOrderlyExecute", VornAnimationOrderlyExecuteWrap.Register),
            C("VornAnimationCommonTrigger", VornAnimationCommonTriggerWrap.Register),
            C("VornAnimatorTotalCommander", VornAnimatorTotalCommanderWrap.Register),
            C("VornAnimatorAlpha", VornAnimatorAlphaWrap.Register),
            C("VornAnimatorMovement", VornAnimatorMovementWrap.Register),
            C("VornAnimatorRotation", VornAnimatorRotationWrap.Register),
            C("VornAnimatorScale", VornAnimatorScaleWrap.Register),
            C("VornAnimatorSize", VornAnimatorSizeWrap.Register),
            C("VornAnimatorSetEnable", VornAnimatorSetEnableWrap.Register),
            E("CommonTriggerType", CommonTriggerTypeWrap.Register),
            C("VornBaseAnimator", VornBaseAnimatorWrap.Register),
            C("VornAnimator", VornAnimatorWrap.Register),
            M("VornAnimationCommonTrigger", C("VornAnimTrigger", VornAnimationCommonTrigger_VornAnimTriggerWrap.Register))),
        PM("BehaviorTree",
            PM("Runtime",
                PC("behaviour tree: tree"), PC("behaviour tree: shared variable"), PC("ExternalBehavior", ExternalBehaviorWrap.Register),
                PC("Behavior", BehaviorWrap.Register),
                PM("Tasks", PE("BehaviorStatus", BehaviorStatusWrap.Register)),
                PM("Behavior", D(96)))),
        PM("editor-serialisation package", PM("editor serialisation: inner module", PC("editor serialisation: serialized component base"))),
        PM("EventDelegate", D(7)),
        M("PinballGameTrigger", D(22)),
        M("PinballGameCollision", D(23)),
        PM("UIDrawCall", D(31), D(40)),
        PM("UICamera", D(33)),
        PM("UIProgressBar", D(35)),
        M("UIPanel", D(36), D(37), D(38), D(39)),
        M("UIScrollView", D(41)),
        M("UIDragScrollView", D(42)),
        PM("UIGrid", D(43)),
        PM("SpringPanel", D(45)),
        M("UICenterOnChild", D(46)),
        M("UIButton", D(47), D(48)),
        PM("UIEventListener", D(49), D(50), D(51), D(52), D(53), D(54)),
        PM("UITable", D(55)),
        M("UIToggle", D(57)),
        M("UIWrapContent", D(58)),
        M("FlexibleWrapContent", D(59), D(60)),
        M("ResManager", D(61), D(62), D(63), D(64), D(65), D(66), D(67), D(68), D(92)),
        M("HttpRequest", D(69)),
        M("SocketConnection", D(70), D(71), D(72), D(73), D(74), D(75)),
        M("TcpConnection", D(76), D(77), D(78), D(79), D(80), D(81)),
        M("LuaAnimationEvent", D(82), D(83)),
        M("LuaParticleEvent", D(84)),
        M("VORNSDK", D(85)),
        M("UIHtmlDemo", D(86)),
        M("VORNNotification", D(87)),
        M("NavMeshListener", D(93)),
        M("LuaCollisionTriggerEvent", D(95)),
        M("LuaBehaviorTreeEvent", D(97)),
        M("ControlEffectTime", D(98)),
    ]);

    // the first five carry the framework's extension methods and count as its own bindings
    private static BindingNode Engine() => M(EngineModule,
    [
        C("Component", ComponentWrap.Register),
        C("Transform", TransformWrap.Register),
        C("Camera", CameraWrap.Register),
        C("GameObject", GameObjectWrap.Register),
        C("SpriteRenderer", SpriteRendererWrap.Register),
        PC("Behaviour", BehaviourWrap.Register),
        PC("engine: script-component base"),
        PC("TrackedReference", TrackedReferenceWrap.Register),
        PC("DataAsset", DataAssetWrap.Register),
        PC("Material", MaterialWrap.Register),
        PC("MaterialPropertyBlock", MaterialPropertyBlockWrap.Register),
        PC("Shader", ShaderWrap.Register),
        PC("Texture", TextureWrap.Register),
        PC("Texture2D", Texture2DWrap.Register),
        PC("RenderTexture", RenderTextureWrap.Register),
        PC("Renderer", RendererWrap.Register),
        PC("SkinnedMeshRenderer", SkinnedMeshRendererWrap.Register),
        PC("Mesh", MeshWrap.Register),
        PC("MeshFilter", MeshFilterWrap.Register),
        PC("engine: line renderer"),
        PC("Sprite", SpriteWrap.Register),
        PC("Light", LightWrap.Register),
        PC("ParticleSystem", ParticleSystemWrap.Register),
        PC("ParticleSystemRenderer", ParticleSystemRendererWrap.Register),
        PC("Animator", AnimatorWrap.Register),
        PC("engine: animator state info"),
        PC("RuntimeAnimatorController", RuntimeAnimatorControllerWrap.Register),
        PC("RigidBody", RigidBodyWrap.Register),
        PC("Collider", ColliderWrap.Register),
        PC("SphereCollider", SphereColliderWrap.Register),
        PC("CapsuleCollider", CapsuleColliderWrap.Register),
        PC("engine: character controller"),
        PC("GeometryUtility", GeometryUtilityWrap.Register),
        PC("AudioSource", AudioSourceWrap.Register),
        PC("AudioBehaviour", AudioBehaviourWrap.Register),
        PC("SystemInfo", SystemInfoWrap.Register),
        .. Many(PC, "engine: ", "resolution", "rect"),
        PC("PreferenceStore", PreferenceStoreWrap.Register),
        PC("Debug", DebugWrap.Register),
        .. Many(PC, "engine: ", "quality settings", "ping"),
        PL("Application", ApplicationWrap.Register),
        PL("Physics", PhysicsWrap.Register),
        PL("Time", TimeWrap.Register),
        PL("Screen", ScreenWrap.Register),
        PL("Input", InputWrap.Register),
        PL("RenderSettings", RenderSettingsWrap.Register),
        PE("LoadingPriority", LoadingPriorityWrap.Register),
        PE("CameraClearFlags", CameraClearFlagsWrap.Register),
        PE("ParticleSystemStopBehaviour", ParticleSystemStopBehaviourWrap.Register),
        PE("KeyCode", KeyCodeWrap.Register),
        PE("Space", SpaceWrap.Register),
        .. Many(PE, "engine: ", "animation blend mode", "queue mode"),
        PE("PlayMode", PlayModeWrap.Register),
        PE("AnimationWrap", AnimationWrapWrap.Register),
        PE("RenderTextureFormat", RenderTextureFormatWrap.Register),
        PE("engine: transparency sort mode"),
        PE("TextureFormat", TextureFormatWrap.Register),
        .. Many(PE, "engine: ", "anisotropic filtering", "shadowmask mode", "shadow resolution", "shadow projection", "shadow quality"),
        PE("LightShadows", LightShadowsWrap.Register),
        PE("FontStyle", FontStyleWrap.Register),
        PE("TextureFilter", TextureFilterWrap.Register),
        PE("engine: render texture read/write mode"),
        PE("LightType", LightTypeWrap.Register),
        M("Rendering", PE("ShadowCastingMode", ShadowCastingModeWrap.Register), PE("DefaultReflectionMode", DefaultReflectionModeWrap.Register), PE("engine: light shadow resolution")),
        PM("ParticleSystem", PC("MainModule", MainModuleWrap.Register)),
        M("SceneManagement", PC("SceneManager", SceneManagerWrap.Register), PE("LoadSceneMode", LoadSceneModeWrap.Register), PC("Scene", SceneWrap.Register)),
        PM("engine: profiling", PC("engine: profiler")),
        PM("Playables", PC("SequenceDirector", SequenceDirectorWrap.Register), PC("PlayableAsset", PlayableAssetWrap.Register)),
        PM("engine: video", PC("engine: video player"), PM("engine: video player table", D(25), D(26), D(27), D(28))),
        PM("Navigation",
        [
            PL("NavMesh", NavMeshWrap.Register),
            PC("NavMeshAgent", NavMeshAgentWrap.Register),
            PC("NavMeshPath", NavMeshPathWrap.Register),
            PC("NavMeshHit", NavMeshHitWrap.Register),
            .. Many(PC, "engine: navigation ", "surface", "obstacle"),
            PE("engine: navigation obstacle shape"),
            PC("OffMeshLinkData", OffMeshLinkDataWrap.Register),
            PM("NavMesh", D(94)),
        ]),
        PM("Events", D(2), D(17), D(18), D(19)),
        M("Camera", D(10)),
        M("Application", D(11), D(12), D(13)),
    ]);
}
