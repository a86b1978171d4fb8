/*
 * Pins the shape of the script binding tree and checks that a live Lua state agrees with it. Walk
 * flattens ScriptModuleTree.Global into dotted paths, and the tests filter that list by kind,
 * ownership and pending flag before comparing it with fixed counts and ordered name arrays. Tests
 * that run Lua build their own ScriptFixture, whose constructor binds the script surface and
 * starts the state, so each begins with a fresh state. Their chunks leave results in Lua globals,
 * which the test reads back with Global, and they end by requiring that the state reported no
 * errors.
 */
using Vorn.Engine.Assets;
using Vorn.Script;

namespace Vorn.Tests.Script;

public class ScriptModuleTreeTests
{
    /// <summary>
    /// Yields the descendants depth first, a module before its contents and siblings in child
    /// order; the starting node itself is not returned. For Engine holding Navigation holding
    /// NavMesh, a walk from the root gives "Engine" at depth 0, "Engine.Navigation" at 1 and
    /// "Engine.Navigation.NavMesh" at 2. It is a lazy iterator, so callers that query the result
    /// more than once store it in a list first.
    /// </summary>
    private static IEnumerable<(BindingNode Node, string Path, int Depth)> Walk(BindingNode module, string prefix = "", int depth = 0)
    {
        foreach (BindingNode child in module.Children)
        {
            // At the top level the prefix is empty and no dot is added, since a leading dot would
            // make the path differ from the names in s_bound.
            string path = prefix.Length == 0 ? child.Name : prefix + "." + child.Name;
            yield return (child, path, depth);
            // Only module nodes are entered. A name can therefore stand for two nodes: "UIRect" is
            // listed as a binding, while "UIRect.AnchorPoint" is reached through a module with the
            // same path.
            if (child.Kind == BindingKind.Module)
            {
                foreach (var inner in Walk(child, path, depth + 1))
                {
                    yield return inner;
                }
            }
        }
    }

    /// <summary>
    /// Module and delegate nodes are left out: modules only group other nodes, and delegates are
    /// checked by their row numbers instead.
    /// </summary>
    private static bool IsBinding(BindingNode n) => n.Kind is BindingKind.Class or BindingKind.StaticLibrary or BindingKind.Enumeration;

    /// <summary>
    /// Adding, removing or moving a node, or changing its kind or its Own flag, shifts at least one
    /// of these totals, so the numbers have to be updated together with the tree.
    /// </summary>
    [Fact]
    public void The_tree_has_the_fixed_sizes()
    {
        var all = Walk(ScriptModuleTree.Global).ToList();
        var bindings = all.Where(e => IsBinding(e.Node)).Select(e => e.Node).ToList();
        // The total must equal the two splits that follow: 92 + 23 + 4 = 119 own bindings and 87 +
        // 9 + 43 = 139 others make 258.
        Assert.Equal(258, bindings.Count);
        Assert.Equal((92, 23, 4), Kinds(bindings.Where(b => b.Own)));
        Assert.Equal((87, 9, 43), Kinds(bindings.Where(b => !b.Own)));

        // Takes the root's direct children only, so bindings inside modules are not counted here.
        // The 122 consist of 72 + 23 + 1 = 96 own ones and 26 others. All 23 own libraries sit at
        // this level, because the whole tree has the same number.
        var global = ScriptModuleTree.Global.Children.Where(IsBinding).ToList();
        Assert.Equal(122, global.Count);
        Assert.Equal((72, 23, 1), Kinds(global.Where(b => b.Own)));
        Assert.Equal(26, global.Count(b => !b.Own));

        Assert.Equal(47, ScriptModuleTree.Global.Children.Count(n => n.Kind == BindingKind.Module));
        // Counts modules at every depth, so 66 - 47 = 19 of them are nested inside another module.
        Assert.Equal(66, all.Count(e => e.Node.Kind == BindingKind.Module));
        // Single throws unless exactly one top-level node has this name, which also rules out a
        // binding called "Engine" beside the module.
        BindingNode engine = ScriptModuleTree.Global.Children.Single(n => n.Name == "Engine");
        Assert.Equal(70, engine.Children.Count(IsBinding));
        // Walking from the Engine node leaves that node out, so the 12 are the modules below it,
        // at whatever depth. The binding count before this one looks at direct children only.
        Assert.Equal(12, Walk(engine).Count(e => e.Node.Kind == BindingKind.Module));

        // Tree order need not follow row order, so the rows are sorted first. Equality with 1 to
        // 98 then proves that each row is used exactly once: a gap, a duplicate or an extra row
        // breaks the sequence.
        var rows = all.Where(e => e.Node.Kind == BindingKind.Delegate).Select(e => e.Node.DelegateRow).Order().ToList();
        Assert.Equal(Enumerable.Range(1, 98), rows);
        Assert.Equal(16, ScriptModuleTree.Global.Children.Single(n => n.Name == "System").Children.Count(n => n.Kind == BindingKind.Delegate));
        Assert.Equal(7, ScriptModuleTree.Preload.Count);
    }

    /// <summary>
    /// Counts the three binding kinds in the order class, library, enumeration. The expected tuples
    /// are compared by position, so their numbers must keep that order. Nodes of another kind are
    /// ignored.
    /// </summary>
    private static (int Classes, int Libraries, int Enumerations) Kinds(IEnumerable<BindingNode> nodes)
    {
        // The callers pass deferred queries; storing the result keeps the three counts from
        // running the filter three times.
        var list = nodes.ToList();
        return (list.Count(n => n.Kind == BindingKind.Class), list.Count(n => n.Kind == BindingKind.StaticLibrary),
            list.Count(n => n.Kind == BindingKind.Enumeration));
    }

    /// <summary>What is bound so far, in registration order. A later class takes its place here, it does not move others.</summary>
    private static readonly string[] s_bound =
    [
        "LuaLog", "UIAlphaAnimation", "InputStaticExt", "SceneUtils", "PinballGameTrigger", "PinballGameCollision", "LuaProfiler", "MulSpriteAtlas",
        "UIRoot", "UISprite", "UITexture", "UITools", "UILabel", "UISlider", "UIPanel", "UIScrollView", "MyScrollView", "UIDragScrollView", "UIGrid",
        "UICenterOnChild", "UIButton", "UIWidget", "UIEventListener", "UIPlaySound", "UIButtonScale", "TweenWidth", "TweenHeight", "TweenPosition",
        "TweenAlpha", "TweenScale", "TweenColor", "TweenRotation", "TweenFill", "SpringPanel", "UITable", "UIInput", "UIToggle", "UIWrapContent",
        "FlexibleWrapContent", "MultiRowWrapContent", "UIAtlas", "UIText", "RenderResultGather", "GraphicsManager", "ClearDepthNotify", "ShaderPropertiesUpdator", "UITypewriterEffect",
        "SharedMaterialManager", "RpgPveAgentData", "VORNDef", "VORNUtils", "VORNApp", "ChatInput", "ResManager", "VORNCo", "HttpRequest",
        "HttpResponse", "SocketConnection", "TcpConnection", "LuaAnimationEvent", "LuaParticleEvent", "LuaBehaviourEvent", "ParticleController", "FileUtils", "VORNSDK",
        "DownloadStatus", "ParticleLayer", "Sprite2DAnimation", "Sprite2DAnimator", "UIHtmlDemo", "UIHtml", "EngineClipBoard", "VORNNotification",
        "LocalNotification", "LuaManager", "CaptureUtils", "SpringManager", "SyncAnimation", "Brush", "WheelController", "RacingCarCameraController",
        "MeshOutline", "UIManager", "ShaderCache", "ResCache", "AudioManager", "WebManager", "LodMeshManager", "EngineThreadDetect",
        "WaterReflectionConfigurator", "StreamPrefs",
        "NavMeshUtils", "NavMeshListener", "LuaCollisionTriggerEvent", "LuaBehaviorTreeEvent", "MiniMapFog", "DressUpAvatar", "TolkDressUp", "RotateSlowDown",
        "OBB3DIntersect", "ControlEffectTime", "DinosaurAreaConfig", "GuideObjectFinder", "TextGlowController", "GameObjectDictionary",
        "GeometryUtil", "AgentNormalController", "VolumeUtils", "ObjectConfig", "DOPathWrapper", "PhysicsUtils", "GrassManager", "DayAndNightLightChangeTool",
        "AppendWholeMesh", "ArrayGZip", "UIBasicSprite", "UIProgressBar", "UIWidgetContainer", "UIRect", "UIButtonColor", "UITweener",
        "DontDestroyOnLoad", "Tweening.Tween", "Tweening.Sequence", "Tweening.Tweener", "Tweening.LoopType", "Tweening.PathMode",
        "Tweening.PathType", "Tweening.RotateMode", "Tweening.Ease", "Engine.Component", "Engine.Transform", "Engine.Camera", "Engine.GameObject",
        "Engine.SpriteRenderer", "Engine.Behaviour", "Engine.ScriptBehaviour", "Engine.TrackedReference", "Engine.DataAsset", "Engine.Material",
        "Engine.MaterialPropertyBlock", "Engine.Shader", "Engine.Texture", "Engine.Texture2D", "Engine.RenderTexture", "Engine.Renderer",
        "Engine.SkinnedMeshRenderer", "Engine.Mesh", "Engine.MeshFilter", "Engine.LineRenderer", "Engine.Sprite", "Engine.Light",
        "Engine.ParticleSystem", "Engine.ParticleSystemRenderer", "Engine.Animator", "Engine.AnimatorStateInfo", "Engine.RuntimeAnimatorController", "Engine.RigidBody",
        "Engine.Collider", "Engine.SphereCollider", "Engine.CapsuleCollider", "Engine.CharacterController", "Engine.GeometryUtility",
        "Engine.AudioSource", "Engine.AudioBehaviour", "Engine.SystemInfo", "Engine.Resolution", "Engine.Rect", "Engine.PreferenceStore",
        "Engine.Debug", "Engine.QualitySettings", "Engine.Ping", "Engine.Application", "Engine.Physics", "Engine.Time", "Engine.Screen",
        "Engine.Input", "Engine.RenderSettings", "Engine.LoadingPriority", "Engine.CameraClearFlags", "Engine.ParticleSystemStopBehaviour",
        "Engine.KeyCode", "Engine.Space", "Engine.AnimationBlendMode", "Engine.QueueMode", "Engine.PlayMode", "Engine.AnimationWrap",
        "Engine.RenderTextureFormat", "Engine.TransparencySortMode", "Engine.TextureFormat", "Engine.AnisotropicFiltering", "Engine.ShadowmaskMode",
        "Engine.ShadowResolution", "Engine.ShadowProjection", "Engine.ShadowQuality", "Engine.LightShadows", "Engine.FontStyle",
        "Engine.TextureFilter", "Engine.RenderTextureReadWrite", "Engine.LightType", "Engine.Rendering.ShadowCastingMode",
        "Engine.Rendering.DefaultReflectionMode", "Engine.Rendering.LightShadowResolution", "Engine.ParticleSystem.MainModule",
        "Engine.SceneManagement.SceneManager", "Engine.SceneManagement.LoadSceneMode", "Engine.SceneManagement.Scene", "Engine.Profiling.Profiler",
        "Engine.Playables.SequenceDirector", "Engine.Playables.PlayableAsset", "Engine.Video.VideoPlayer", "Engine.Navigation.NavMesh",
        "Engine.Navigation.NavMeshAgent", "Engine.Navigation.NavMeshPath", "Engine.Navigation.NavMeshHit", "Engine.Navigation.NavMeshSurface",
        "Engine.Navigation.NavMeshObstacle", "Engine.Navigation.NavMeshObstacleShape", "Engine.Navigation.OffMeshLinkData",
        "InverseKinematics.SolverManager", "InverseKinematics.Components.LookAtIK", "InverseKinematics.Components.IK", "UIRect.AnchorPoint",
        "UIRect.AnchorUpdate", "UIWidget.AspectRatioSource", "UIWidget.Pivot", "UIInput.OnPCReturnKey", "UIInput.OnReturnKey", "UIBasicSprite.Type",
        "UIBasicSprite.Flip", "UIText.Alignment", "UILabel.Effect", "UILabel.Overflow", "UILabel.Crispness", "VORNUtils.VersionInfo", "System.Int32",
        "ParticleLayer.RenderType", "Bidi.BidiInterface", "VornAnimation.VornAnimationManager", "VornAnimation.VornAnimationOrderlyExecute",
        "VornAnimation.VornAnimationCommonTrigger", "VornAnimation.VornAnimatorTotalCommander", "VornAnimation.VornAnimatorAlpha",
        "VornAnimation.VornAnimatorMovement", "VornAnimation.VornAnimatorRotation", "VornAnimation.VornAnimatorScale",
        "VornAnimation.VornAnimatorSize", "VornAnimation.VornAnimatorSetEnable", "VornAnimation.CommonTriggerType", "VornAnimation.VornBaseAnimator",
        "VornAnimation.VornAnimator", "VornAnimation.VornAnimationCommonTrigger.VornAnimTrigger", "BehaviorTree.Runtime.BehaviorTree",
        "BehaviorTree.Runtime.SharedVariable", "BehaviorTree.Runtime.ExternalBehavior", "BehaviorTree.Runtime.Behavior",
        "BehaviorTree.Runtime.Tasks.BehaviorStatus", "Inspector.Serialization.SerializedBehaviour",
    ];

    /// <summary>
    /// Delegate paths in the order Walk meets them, so a new delegate belongs at its place in the
    /// tree and not at the end. Only dots separate levels: "System.Func_int_int" is the single name
    /// Func_int_int inside System.
    /// </summary>
    private static readonly string[] s_boundDelegates =
    [
        "Tweening.TweenCallback", "Tweening.TweenCallback_int", "Engine.Video.VideoPlayer.EventHandler",
        "Engine.Video.VideoPlayer.ErrorEventHandler", "Engine.Video.VideoPlayer.TimeEventHandler", "Engine.Video.VideoPlayer.FrameReadyEventHandler",
        "Engine.Navigation.NavMesh.OnNavMeshPreUpdate", "Engine.Events.EngineAction", "Engine.Events.EngineAction_Engine_Scene_Engine_LoadSceneMode",
        "Engine.Events.EngineAction_Engine_Scene", "Engine.Events.EngineAction_Engine_Scene_Engine_Scene", "Engine.Camera.CameraCallback",
        "Engine.Application.AdvertisingIdentifierCallback", "Engine.Application.LowMemoryCallback", "Engine.Application.LogCallback",
        "UIWidget.OnDimensionsChanged", "UIWidget.OnPostFillCallback", "UIWidget.HitCheck", "UIInput.OnValidate", "UILabel.ModifierFunc",
        "System.Action", "System.Predicate_int", "System.Action_int", "System.Comparison_int", "System.Func_int_int", "System.Action_bool",
        "System.Action_string", "System.Func_bool", "System.Action_Engine_Scene_Engine_LoadSceneMode", "System.Action_Engine_Scene",
        "System.Action_Engine_SequenceDirector", "System.Comparison_Engine_Transform", "System.Action_string_bytes",
        "System.Action_VornAnimation_VornAnimationCommonTrigger_VornAnimTrigger",
        "System.Action_VornAnimation_VornAnimator_VornAnimation_VornAnimator_EState_VornAnimation_VornAnimator_EState",
        "System.Action_VornAnimation_VornAnimator", "BehaviorTree.Runtime.Behavior.BehaviorHandler", "EventDelegate.Callback",
        "PinballGameTrigger.FloatDelegate", "PinballGameCollision.FloatDelegate", "UIDrawCall.OnRenderCallback", "UIDrawCall.OnCreateDrawCall",
        "UICamera.VoidDelegate", "UIProgressBar.OnDragFinished", "UIPanel.OnGeometryUpdated", "UIPanel.OnUpdatePanelSize", "UIPanel.OnClippingMoved",
        "UIPanel.OnCreateMaterial", "UIScrollView.OnDragNotification", "UIDragScrollView.OnScrollUpdate", "UIGrid.OnReposition",
        "SpringPanel.OnFinished", "UICenterOnChild.OnCenterCallback", "UIButton.ButtonCallback", "UIButton.ButtonPressCallback",
        "UIEventListener.VoidDelegate", "UIEventListener.BoolDelegate", "UIEventListener.FloatDelegate", "UIEventListener.VectorDelegate",
        "UIEventListener.ObjectDelegate", "UIEventListener.KeyCodeDelegate", "UITable.OnReposition", "UIToggle.Validate",
        "UIWrapContent.OnInitializeItem", "FlexibleWrapContent.OnInitializeItem", "FlexibleWrapContent.OnScroll", "ResManager.LoadDelegate",
        "ResManager.LoadSceneDelegate", "ResManager.DownloadDelegate", "ResManager.DownloadProgressDelegate", "ResManager.DownloadBytesDelegate",
        "ResManager.DownloadStringDelegate", "ResManager.DownloadAssetDelegate", "ResManager.LowMemoryDelegate",
        "ResManager.DownloadGroupProgressDelegate", "HttpRequest.FinishDelegate", "SocketConnection.SocketConnected",
        "SocketConnection.SendTimedout", "SocketConnection.ConnectTimedout", "SocketConnection.SocketDisconnected", "SocketConnection.SocketError",
        "SocketConnection.SocketMessage", "TcpConnection.SocketConnected", "TcpConnection.SendTimedout", "TcpConnection.ConnectTimedout",
        "TcpConnection.SocketDisconnected", "TcpConnection.SocketError", "TcpConnection.SocketMessageRpg", "LuaAnimationEvent.StringDelegate",
        "LuaAnimationEvent.ParamDelegete", "LuaParticleEvent.GameObjectDelegate", "VORNSDK.SdkCallback", "UIHtmlDemo.OnLinkClick",
        "VORNNotification.NotifyCallback", "NavMeshListener.VoidDelegate", "LuaCollisionTriggerEvent.StringDelegate",
        "LuaBehaviorTreeEvent.myDelegate", "ControlEffectTime.OnFinished",
    ];

    /// <summary>
    /// Checks the same names from three sides: the tree's own order, the delegate factory's slots,
    /// and what a script can reach from its globals.
    /// </summary>
    [Fact]
    public void The_built_part_of_the_tree_is_registered_in_order()
    {
        var all = Walk(ScriptModuleTree.Global).ToList();
        // Compares element by element, so a binding that is present but out of place fails just
        // like a missing one.
        Assert.Equal(s_bound, all.Where(e => IsBinding(e.Node) && !e.Node.IsPending).Select(e => e.Path));
        Assert.Equal(s_boundDelegates, all.Where(e => e.Node.Kind == BindingKind.Delegate && !e.Node.IsPending)
            .Select(e => e.Path));
        // Ties each delegate node to the factory by its row number: the slot with that number must
        // carry the node's full dotted path as its script name, so swapping two rows fails even
        // though both names still exist.
        Assert.All(all.Where(e => e.Node.Kind == BindingKind.Delegate && !e.Node.IsPending),
            e => Assert.Equal(DelegateFactory.Slot(e.Node.DelegateRow).ScriptName, e.Path));

        using ScriptFixture f = new();
        foreach (string path in s_bound.Concat(s_boundDelegates))
        {
            // Splits the path at the dots and steps down from _G. Each step tries rawget first and
            // falls back to normal indexing only when the table has a metatable. A missing last
            // part leaves found false, whereas a missing earlier part makes the next rawget raise
            // an error, so Run fails before the assertion with the path is reached.
            f.Run("local v = _G; for part in ('" + path + "'):gmatch('[^.]+') do v = rawget(v, part) or (getmetatable(v) and v[part]) end; found = v ~= nil");
            Assert.True(f.Global<bool>("found"), path + " is not reachable");
        }

        // every class, library and enumeration of the tree has its registration now
        Assert.DoesNotContain(all, e => IsBinding(e.Node) && e.Node.IsPending);
        // Only the start of the line is matched because the rest is expected to vary with the
        // measured time. The line arrives through the log callback that the fixture gave to
        // LuaState.
        Assert.Contains(f.Log, line => line.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        Assert.Empty(f.Reports);
    }

    /// <summary>The preload entries whose classes exist; the other places keep no opener.</summary>
    private static readonly string[] s_preloaded =
        ["Engine.MeshRenderer", "Engine.BoxCollider", "Engine.LegacyAnimation", "Engine.AnimationClip", "Engine.AnimationEvent", "Engine.AnimationState",
            "Engine.TextAsset"];

    /// <summary>
    /// Counts the tables in Engine that hold their own __get entry, which is how a bound class is
    /// told from a plain module table here. It resets n first, so it can be appended to any chunk,
    /// and it leaves the result in the global n. rawget keeps an inherited __get from counting.
    /// </summary>
    private const string EngineBindings = "n = 0; for _, v in pairs(Engine) do if type(v) == 'table' and rawget(v, '__get') then n = n + 1 end end";

    /// <summary>
    /// Follows lazy binding step by step through the number of bound Engine classes: unchanged
    /// after start, one more after the first require, and two more after a plain field read.
    /// </summary>
    [Fact]
    public void Preload_entries_exist_for_the_built_classes_and_bind_at_the_first_require()
    {
        // The nodes carry only short names, so the module name is put in front to match the keys
        // that scripts pass to require.
        Assert.Equal(s_preloaded, ScriptModuleTree.Preload.Where(n => !n.IsPending).Select(n => ScriptModuleTree.EngineModule + "." + n.Name));
        Assert.DoesNotContain(ScriptModuleTree.Preload, n => n.IsPending);

        using ScriptFixture f = new();
        // pairs gives no fixed order, so the keys are sorted here and the expected names are
        // sorted ordinally in C#. The filter keeps only names that begin with "Engine."; the dot
        // is escaped because it is a wildcard in Lua patterns.
        f.Run("keys = {}; for k in pairs(package.preload) do if k:find('^Engine%.') then keys[#keys + 1] = k end end; table.sort(keys); keys = table.concat(keys, ',')");
        Assert.Equal(string.Join(",", s_preloaded.Order(StringComparer.Ordinal)), f.Global<string>("keys"));

        // Stores the starting count in before. The two absence checks use rawget because an
        // ordinary read of Engine.AnimationEvent binds the class, as the later chunk shows.
        f.Run(EngineBindings + "; before = n; unbound = rawget(Engine, 'AnimationClip') == nil and rawget(Engine, 'AnimationEvent') == nil");
        Assert.True(f.Global<bool>("unbound"));
        // Both require calls must give the same table, and that table must also be stored in
        // Engine itself. The raw string has no final line break, so the appended code follows the
        // closing quote directly; Lua still reads it as a new statement.
        f.Run("""
            local clip = require 'Engine.AnimationClip'
            same = clip == require 'Engine.AnimationClip' and clip == rawget(Engine, 'AnimationClip') and clip.__name == 'AnimationClip'
            """ + EngineBindings);
        Assert.True(f.Global<bool>("same"));
        // Exactly one class was added: the second require bound nothing new, and AnimationEvent is
        // still unbound.
        Assert.Equal(f.Global<long>("before") + 1, f.Global<long>("n"));

        // read from the module without a require, as scripts do
        f.Run("e = Engine.AnimationEvent.New(0.5, 'AnimationEvent', 'bite', 1.5, 3); text = e.stringParameter .. e.intParameter; " + EngineBindings);
        // Shows that the third argument is stored as the string parameter and the fifth as the
        // integer one. The 3 stays an integer, as a float would have been joined as "3.0".
        Assert.Equal("bite3", f.Global<string>("text"));
        Assert.Equal(f.Global<long>("before") + 2, f.Global<long>("n"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Covers a byte order mark, a two-byte character and an embedded zero, the places where the
    /// text and the raw bytes of an asset can differ.
    /// </summary>
    [Fact]
    public void A_text_asset_handed_to_a_script_reads_as_text_and_as_bytes()
    {
        using ScriptFixture f = new();
        // The array holds 3 bytes of UTF-8 byte order mark, then T, 2 bytes for é, a zero and x: 3
        // + 1 + 2 + 1 + 1 = 8. The object is handed over before any script has required its class.
        f.State.SetGlobal("asset", new TextAsset("facts", [0xEF, 0xBB, 0xBF, (byte)'T', 0xC3, 0xA9, 0x00, (byte)'x']));
        f.Run("text = asset.text; bytes = asset.bytes; n = #asset.bytes; name = asset.name; same = getmetatable(asset) == require 'Engine.TextAsset'");

        // The text drops the mark but keeps the zero, so the string must not end there; the length
        // of 8 shows that the bytes keep the mark.
        Assert.Equal("T\u00e9\0x", f.Global<string>("text"));
        Assert.Equal(8, f.Global<long>("n"));
        Assert.Equal("facts", f.Global<string>("name"));
        Assert.True(f.Global<bool>("same"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Passing an object to Lua must be enough to bind its preloaded class, since here no require
    /// has run when the clip is handed over.
    /// </summary>
    [Fact]
    public void A_clip_handed_to_a_script_before_any_require_arrives_with_its_members()
    {
        using ScriptFixture f = new();
        f.State.SetGlobal("clip", new AnimationClip("walk", 2.5f, 30f, AnimationWrap.Loop, legacy: true, [], []));
        // The members are read before the require in the same chunk, so they cannot depend on it.
        // The later comparison shows that require returns the metatable the clip already has, not
        // a second copy.
        f.Run("length = clip.length; name = clip.name; same = getmetatable(clip) == require 'Engine.AnimationClip' and getmetatable(clip) == rawget(Engine, 'AnimationClip')");
        // 2.5 has an exact binary form, so the value survives the step from float to double and
        // can be compared without a tolerance.
        Assert.Equal(2.5, f.Global<double>("length"));
        Assert.Equal("walk", f.Global<string>("name"));
        Assert.True(f.Global<bool>("same"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Looks at the factory's table alone, without the tree, and fails if a row's pending flag
    /// disagrees with the list of built rows.
    /// </summary>
    [Fact]
    public void Delegate_rows_not_built_yet_are_listed()
    {
        int[] pending = DelegateFactory.Table.Where(s => s.IsPending).Select(s => s.Number).ToArray();
        int[] built = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59, 60, 61, 62, 63, 64, 65, 66, 67, 68, 69, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79, 80, 81, 82, 83, 84, 85, 86, 87, 88, 89, 90, 91, 92, 93, 94, 95, 96, 97, 98];
        // Except removes the built rows from 1 to 98. With all 98 listed the expected sequence is
        // empty, so a single pending row fails the test.
        Assert.Equal(Enumerable.Range(1, 98).Except(built), pending);
        // Not sorted first, unlike the rows taken from the tree: the table itself must run from 1
        // to 98 in order.
        Assert.Equal(Enumerable.Range(1, 98), DelegateFactory.Table.Select(s => s.Number));
    }
}
