/*
 * Checks that the rows of DelegateFactory's table turn a Lua function into a .NET delegate, pass
 * its arguments to the script and bring the script's result back. Rows gives a row number, the
 * argument text the script should see, a Lua expression to answer with and the expected result.
 * The theory builds the delegate for that row, and Invoke picks a call by the delegate's type and
 * passes fixed sample values. The expected texts in Rows are therefore tied to the samples in
 * Invoke, and a change to one needs the same change in the other. The remaining tests cover gaps
 * in Rows, delegates constructed by scripts, and repeated registration with its script names.
 */
using Vorn.Animation;
using Vorn.Engine.Rendering;
using Vorn.Engine.Logging;
using Vorn.Engine.Navigation;
using Vorn.Engine.Events;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;
using Vorn.Lua;
using Vorn.Net;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Script.BehaviorTree;
using Vorn.UI;

namespace Vorn.Tests.Script;

public class DelegateMarshallingTests
{
    /// <summary>
    /// Lua helpers that turn a call into comparable text. Counting with select('#', ...) keeps nil
    /// arguments, even trailing ones, so (false, nil) becomes "boolean:false,nil:nil". math.type
    /// separates 64 as an integer from 64.0 as a float, and a table shows only its name field,
    /// which is why a vector reads "table:nil". The record function leaves the text in the global
    /// seen and returns the global ret, which is looked up when the call happens.
    /// </summary>
    private const string Describe = """
        function describe(...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            local t = type(v)
            if t == 'number' then parts[i] = math.type(v) .. ':' .. tostring(v)
            elseif t == 'userdata' then parts[i] = 'object:' .. tostring(v)
            elseif t == 'table' then parts[i] = 'table:' .. tostring(v.name)
            else parts[i] = t .. ':' .. tostring(v) end
          end
          return table.concat(parts, ',')
        end
        function record(...) seen = describe(...) return ret end
        """;

    /// <summary>Row; what the script sees; the script's answer; what the delegate returns (its text).</summary>
    public static TheoryData<int, string, string, string?> Rows => new()
    {
        { 1, "", "nil", null },
        { 2, "", "nil", null },
        { 3, "integer:5", "true", "True" },
        { 4, "integer:5", "nil", null },
        { 5, "integer:2,integer:3", "-1.5", "-1" },
        { 6, "integer:5", "'7'", "7" },
        { 7, "", "nil", null },
        { 8, "", "nil", null },
        { 9, "integer:3", "nil", null },
        { 10, "object:a (Camera)", "nil", null },
        { 11, "string:id,boolean:false,string:no service", "nil", null },
        { 12, "", "nil", null },
        { 13, "string:msg,string:trace,object:Warning", "nil", null },
        { 14, "boolean:true", "nil", null },
        { 15, "nil:nil", "nil", null },
        { 16, "", "false", "False" },
        { 17, "object:" + SceneText + ",object:Single", "nil", null },
        { 18, "object:" + SceneText, "nil", null },
        { 19, "nil:nil,object:" + SceneText, "nil", null },
        { 20, "object:" + SceneText + ",object:Additive", "nil", null },
        { 21, "object:" + SceneText, "nil", null },
        { 22, "object:a (GameObject),float:3.0", "nil", null },
        { 23, "object:a (GameObject),float:-2.0", "nil", null },
        { 24, "object:a (SequenceDirector)", "nil", null },
        { 25, "object:a (VideoPlayer)", "nil", null },
        { 26, "object:a (VideoPlayer),string:bad file", "nil", null },
        { 27, "object:a (VideoPlayer),float:1.5", "nil", null },
        { 28, "object:a (VideoPlayer),integer:42", "nil", null },
        { 29, "", "nil", null },
        { 30, "object:a (UIWidget),integer:0,object:System.Collections.Generic.List`1[System.Numerics.Vector3],object:System.Collections.Generic.List`1[System.Numerics.Vector2],object:System.Collections.Generic.List`1[Vorn.Engine.Mathematics.Color32]", "nil", null },
        { 31, "object:m (Material)", "nil", null },
        { 32, "table:nil", "true", "True" },
        { 33, "object:a (GameObject)", "nil", null },
        { 34, "string:Rex", "'REX!'", "REX!" },
        { 35, "", "nil", null },
        { 36, "", "nil", null },
        { 37, "", "nil", null },
        { 38, "object:a (UIPanel)", "nil", null },
        { 39, "object:a (UIWidget),object:m (Material)", "nil", null },
        { 40, "object:Vorn.UI.UIDrawCall,nil:nil,nil:nil", "nil", null },
        { 41, "", "nil", null },
        { 42, "float:0.5", "nil", null },
        { 43, "", "nil", null },
        { 44, "object:a (Transform),object:b (Transform)", "1", "1" },
        { 45, "", "nil", null },
        { 46, "object:a (GameObject)", "nil", null },
        { 47, "object:a (GameObject)", "nil", null },
        { 48, "object:a (GameObject),boolean:true", "nil", null },
        { 49, "object:a (GameObject)", "nil", null },
        { 50, "object:a (GameObject),boolean:false", "nil", null },
        { 51, "object:a (GameObject),float:-1.5", "nil", null },
        { 52, "object:a (GameObject),table:nil", "nil", null },
        { 53, "object:a (GameObject),object:b (GameObject)", "nil", null },
        { 54, "object:a (GameObject),object:Return", "nil", null },
        { 55, "", "nil", null },
        { 56, "string:ab,integer:1,integer:99", "100", "d" },
        { 57, "boolean:true", "false", "False" },
        { 58, "object:a (GameObject),integer:1,integer:-2", "nil", null },
        { 59, "object:a (GameObject),integer:0,integer:-3", "nil", null },
        { 60, "", "nil", null },
        { 61, "boolean:true,object:ok (SceneBundleToken),nil:nil", "nil", null },
        { 62, "boolean:false,nil:nil", "nil", null },
        { 63, "object:Failed", "nil", null },
        { 64, "object:Progress,float:0.25,float:64.0", "nil", null },
        { 65, "object:Success,object:System.Byte[]: 2", "nil", null },
        { 66, "object:Success,string:text", "nil", null },
        { 67, "object:Success,float:0.5,string:p,string:m,float:12.0", "nil", null },
        { 68, "", "nil", null },
        { 69, "object:HttpResponse -1 Initial", "nil", null },
        { 70, "object:a (SocketConnection)", "nil", null },
        { 74, "object:a (SocketConnection),string:refused", "nil", null },
        { 75, "object:a (SocketConnection),integer:65535,integer:4294967295,integer:0,string:h\u0000i", "nil", null },
        { 76, "object:a (TcpConnection)", "nil", null },
        { 80, "object:a (TcpConnection),string:refused", "nil", null },
        { 81, "object:a (TcpConnection),integer:7,string:AB", "nil", null },
        { 82, "string:n", "nil", null },
        { 83, "string:n,float:1.5,integer:3", "nil", null },
        { 84, "object:a (GameObject)", "nil", null },
        { 85, "string:{\"a\":1}", "nil", null },
        { 86, "string:open:news", "nil", null },
        { 87, "boolean:false", "nil", null },
        { 88, "string:x,nil:nil", "nil", null },
        { 89, "object:VornAnimTrigger (OnClick)", "nil", null },
        { 90, "object:a (VornAnimatorScale),object:PLAY,object:STOP", "nil", null },
        { 91, "object:a (VornAnimatorScale)", "nil", null },
        { 92, "float:10.0,float:20.0", "nil", null },
        { 93, "object:a (GameObject)", "nil", null },
        { 94, "", "nil", null },
        { 95, "object:a (GameObject),string:OnTriggerEnter", "nil", null },
        { 96, "object:a (Behavior)", "nil", null },
        { 97, "string:doBehavior,string:walk,string:", "BehaviorTree.Runtime.Tasks.BehaviorStatus.Running", "Running" },
        { 98, "", "nil", null },
    };

    /// <summary>
    /// The text a scene argument shows in the script, shared by rows 17 to 21. It has to equal what
    /// the active scene of a fresh ScriptFixture prints.
    /// </summary>
    private const string SceneText = "Untitled";

    /// <summary>
    /// Runs one row end to end in its own fixture: script function to delegate, delegate call to
    /// script, script answer to .NET result. A null result stands for a delegate without a return
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_marshals_its_arguments_and_result(int row, string seen, string answer, string? result)
    {
        using ScriptFixture f = new();
        // The answer is pasted in as Lua source, so its quotes matter: row 6 answers with the
        // string '7' and still expects the int 7. Row 5 answers -1.5 and expects -1, which shows
        // truncation towards zero, as rounding down would give -2.
        f.Run(Describe + "\nret = " + answer);
        DelegateSlot slot = DelegateFactory.Slot(row);
        using LuaFunction record = f.State.GetFunction("record")!;
        // Built without a self table (the null argument), so the script function receives the
        // delegate's own arguments and nothing before them.
        Delegate d = slot.Row!.CreateAny(record, null, false);
        // IsType demands the exact type. Many rows have the same signature, such as the callbacks
        // that take one GameObject, and a delegate of a sibling type would otherwise pass
        // unnoticed.
        Assert.IsType(slot.Row.DelegateType, d);

        GameObject go = new("a");
        object? returned = Invoke(d, go, f);
        Assert.Equal(seen, f.Global<string>("seen"));
        Assert.Equal(result, returned?.ToString());
        // A script error can end up in the reports instead of as an exception, so the row passes
        // only if nothing was reported either.
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// Gives the object's existing player or adds one, so a GameObject gets a single VideoPlayer
    /// however often this is called.
    /// </summary>
    private static Vorn.Engine.Video.VideoPlayer Video(GameObject go) => go.GetComponent<Vorn.Engine.Video.VideoPlayer>() ?? go.AddComponent<Vorn.Engine.Video.VideoPlayer>();

    /// <summary>
    /// Finds the delegate's concrete type and calls it with fixed samples. Delegate types with
    /// equal signatures are still different types, so each needs its own case. Delegates without a
    /// result give null, which matches the null in Rows; the others hand back their value boxed,
    /// and the caller compares its text.
    /// </summary>
    private static object? Invoke(Delegate d, GameObject go, ScriptFixture f)
    {
        switch (d)
        {
            case Action a: a(); return null;
            case EngineAction a: a(); return null;
            case Vorn.Engine.Platform.Application.LowMemoryCallback a: a(); return null;
            case Vorn.Engine.Platform.Application.AdvertisingIdentifierCallback a: a("id", false, "no service"); return null;
            case EngineAction<Scene, LoadSceneMode> a: a(f.Engine.Scenes.ActiveScene, LoadSceneMode.Single); return null;
            case EngineAction<Scene> a: a(f.Engine.Scenes.ActiveScene); return null;
            // The previous scene is passed as null to show that a missing scene reaches the script
            // as nil: row 19 expects "nil:nil" before the active scene.
            case EngineAction<Scene, Scene> a: a(null!, f.Engine.Scenes.ActiveScene); return null;
            case Predicate<int> p: return p(5);
            case Action<int> a: a(5); return null;
            case Comparison<int> c: return c(2, 3);
            case Func<int, int> fn: return fn(5);
            case Camera.CameraCallback a: a(go.AddComponent<Camera>()); return null;
            case LogCallback log: log("msg", "trace", LogType.Warning); return null;
            case Action<bool> a: a(true); return null;
            // A null string has to arrive as nil and not as an empty string, hence "nil:nil" in
            // row 15.
            case Action<string> a: a(null!); return null;
            case Func<bool> fn: return fn();
            // Same argument types as the EngineAction case above, but with Additive in place of
            // Single, so rows 17 and 20 expect different texts.
            case Action<Scene, LoadSceneMode> a: a(f.Engine.Scenes.ActiveScene, LoadSceneMode.Additive); return null;
            case Action<Scene> a: a(f.Engine.Scenes.ActiveScene); return null;
            case Action<SequenceDirector> a: a(go.AddComponent<SequenceDirector>()); return null;
            case Vorn.Engine.Video.VideoPlayer.EventHandler a: a(Video(go)); return null;
            case Vorn.Engine.Video.VideoPlayer.ErrorEventHandler a: a(Video(go), "bad file"); return null;
            case Vorn.Engine.Video.VideoPlayer.TimeEventHandler a: a(Video(go), 1.5); return null;
            case Vorn.Engine.Video.VideoPlayer.FrameReadyEventHandler a: a(Video(go), 42); return null;
            case Vorn.UI.UILabel.ModifierFunc m: return m("Rex");
            case ResManager.LoadDelegate a: a(true, new SceneBundleToken { Name = "ok" }, null); return null;
            case ResManager.LoadSceneDelegate a: a(false, null); return null;
            case ResManager.DownloadDelegate a: a(DownloadStatus.Failed); return null;
            // 64f is a whole number but must stay a float in Lua, so row 64 expects "float:64.0"
            // and not "integer:64".
            case ResManager.DownloadProgressDelegate a: a(DownloadStatus.Progress, 0.25f, 64f); return null;
            // A plain byte array crosses as an object, not as a Lua string: the two bytes of "hi"
            // show up as "System.Byte[]: 2". The socket cases below use LuaByteBuffer, which does
            // become a string.
            case ResManager.DownloadBytesDelegate a: a(DownloadStatus.Success, "hi"u8.ToArray()); return null;
            case ResManager.DownloadStringDelegate a: a(DownloadStatus.Success, "text"); return null;
            case ResManager.DownloadGroupProgressDelegate a: a(10f, 20f); return null;
            // The second Transform belongs to an object created here and named "b", so row 44 can
            // tell the order of the two arguments from the text. The script answers 1, which comes
            // back as the comparison result.
            case Comparison<Transform> c: return c(go.Transform, new GameObject("b").Transform);
            case EventDelegate.Callback a: a(); return null;
            case UIWidget.OnDimensionsChanged a: a(); return null;
            // The empty collection expressions take the parameter types of the delegate, so the
            // script receives three list objects, and row 30 spells out their full generic type
            // names.
            case UIWidget.OnPostFillCallback a: a(go.AddComponent<UIWidget>(), 0, [], [], []); return null;
            case UIDrawCall.OnRenderCallback a: a(new Vorn.Engine.Assets.Material("m", null, "Unlit/Transparent Colored")); return null;
            // The vector arrives as a Lua table without a name field, so row 32 sees "table:nil"
            // and checks the kind of value, not its coordinates.
            case UIWidget.HitCheck a: return a(new System.Numerics.Vector3(1f, 2f, 0f));
            case UICamera.VoidDelegate a: a(go); return null;
            case UIProgressBar.OnDragFinished a: a(); return null;
            case UIPanel.OnUpdatePanelSize a: a(); return null;
            case UIPanel.OnGeometryUpdated a: a(); return null;
            case UIPanel.OnCreateMaterial a: return a(go.AddComponent<UIWidget>(), new Vorn.Engine.Assets.Material("m", null, "Unlit/Transparent Colored"));
            case UIDrawCall.OnCreateDrawCall a: a(new UIDrawCall(), null, null); return null;
            case FlexibleWrapContent.OnInitializeItem a: a(go, 0, -3); return null;
            case FlexibleWrapContent.OnScroll a: a(); return null;
            case UIPanel.OnClippingMoved a: a(go.AddComponent<UIPanel>()); return null;
            case UIScrollView.OnDragNotification a: a(); return null;
            case UIDragScrollView.OnScrollUpdate a: a(0.5f); return null;
            case UIGrid.OnReposition a: a(); return null;
            case SpringPanel.OnFinished a: a(); return null;
            case UICenterOnChild.OnCenterCallback a: a(go); return null;
            case UIButton.ButtonCallback a: a(go); return null;
            case UIButton.ButtonPressCallback a: a(go, true); return null;
            case UIEventListener.VoidDelegate a: a(go); return null;
            case UIEventListener.BoolDelegate a: a(go, false); return null;
            case UIEventListener.FloatDelegate a: a(go, -1.5f); return null;
            case UIEventListener.VectorDelegate a: a(go, new System.Numerics.Vector2(3f, -4f)); return null;
            case UIEventListener.ObjectDelegate a: a(go, new GameObject("b")); return null;
            case UIEventListener.KeyCodeDelegate a: a(go, Vorn.Engine.Device.KeyCode.Return); return null;
            case UITable.OnReposition a: a(); return null;
            // A char crosses as its numeric code in both directions: 'c' is seen as integer 99,
            // and the answer 100 comes back as 'd'.
            case UIInput.OnValidate a: return a("ab", 1, 'c');
            case UIToggle.Validate a: return a(true);
            case UIWrapContent.OnInitializeItem a: a(go, 1, -2); return null;
            case ResManager.DownloadAssetDelegate a: a(DownloadStatus.Success, 0.5f, "p", "m", 12f); return null;
            case ResManager.LowMemoryDelegate a: a(); return null;
            // The response is made directly from a request object with null as its second
            // argument, and row 69 expects it to print "HttpResponse -1 Initial".
            case HttpRequest.FinishDelegate a: a(HttpResponse.Response(new Vorn.Resources.Http.HttpService(static () => null!).Request("http://127.0.0.1:1/", Vorn.Resources.Http.HttpVerb.Get), null)); return null;
            case NavMesh.OnNavMeshPreUpdate a: a(); return null;
            case Vorn.Game.PinballGameTrigger.FloatDelegate a: a(go, 3f); return null;
            case Vorn.Game.PinballGameCollision.FloatDelegate a: a(go, -2f); return null;
            case Vorn.Game.NavMeshListener.VoidDelegate a: a(go); return null;
            case Vorn.Packages.Tweening.TweenCallback a: a(); return null;
            case Vorn.Packages.Tweening.TweenCallback<int> a: a(3); return null;
            case SocketConnection.SocketConnected a: a(go.AddComponent<SocketConnection>()); return null;
            case SocketConnection.SocketError a: a(go.AddComponent<SocketConnection>(), "refused"); return null;
            // 65535 and 4294967295 are the largest unsigned 16-bit and 32-bit values; they must
            // reach the script as positive integers, without turning negative. The zero byte in
            // the middle of the buffer must not cut the string short, so row 75 expects all three
            // bytes.
            case SocketConnection.SocketMessage a: a(go.AddComponent<SocketConnection>(), 65535, 4294967295, 0, new LuaByteBuffer([104, 0, 105])); return null;
            case TcpConnection.SocketConnected a: a(go.AddComponent<TcpConnection>()); return null;
            case TcpConnection.SocketError a: a(go.AddComponent<TcpConnection>(), "refused"); return null;
            // The buffer holds three bytes but is given a length of 2, so the script must see "AB"
            // without the third byte.
            case TcpConnection.SocketMessageRpg a: a(go.AddComponent<TcpConnection>(), 7, new LuaByteBuffer([65, 66, 67], 2)); return null;
            case LuaAnimationEvent.StringDelegate a: a("n"); return null;
            case LuaAnimationEvent.ParamDelegete a: a("n", 1.5f, 3); return null;
            case LuaParticleEvent.GameObjectDelegate a: a(go); return null;
            case VORNSDK.SdkCallback a: a("{\"a\":1}"); return null;
            case UIHtmlDemo.OnLinkClick a: a("open:news"); return null;
            case VORNNotification.NotifyCallback a: a(false); return null;
            case Action<string, byte[]?> a: a("x", null); return null;
            case Action<VornAnimationCommonTrigger.VornAnimTrigger> a: a(new VornAnimationCommonTrigger.VornAnimTrigger { triggerType = CommonTriggerType.OnClick }); return null;
            // The delegate is declared for VornAnimator but gets a VornAnimatorScale, and row 90
            // expects the text to name the runtime type.
            case Action<VornAnimator, VornAnimator.EState, VornAnimator.EState> a: a(go.AddComponent<VornAnimatorScale>(), VornAnimator.EState.PLAY, VornAnimator.EState.STOP); return null;
            case Action<VornAnimator> a: a(go.AddComponent<VornAnimatorScale>()); return null;
            case LuaCollisionTriggerEvent.StringDelegate a: a(go, "OnTriggerEnter"); return null;
            case Behavior.BehaviorHandler a: a(go.AddComponent<Behavior>()); return null;
            // Row 97 answers with an enum value looked up through its Lua table, which has to come
            // back as the .NET enum member Running.
            case LuaBehaviorTreeEvent.myDelegate a: return a("doBehavior", "walk", string.Empty);
            case Vorn.Render.ControlEffectTime.OnFinished a: a(); return null;
            // A row whose delegate type has no case fails here and names the type, instead of
            // passing with nothing called.
            default: throw new InvalidOperationException("no sample for " + d.GetType());
        }
    }

    /// <summary>
    /// Guards against table rows that nobody tests. Pending slots are skipped, so a slot that stops
    /// being pending fails here until Rows lists it or it joins the sibling numbers below.
    /// </summary>
    [Fact]
    public void Every_built_row_has_a_case()
    {
        HashSet<int> covered = [.. Rows.Select(r => (int)r[0])];
        foreach (DelegateSlot slot in DelegateFactory.Table)
        {
            if (!slot.IsPending && !covered.Contains(slot.Number))
            {
                // rows of one shape share their case: the sibling rows of a connection
                Assert.Contains(slot.Number, new[] { 71, 72, 73, 77, 78, 79 });
            }
        }
    }

    /// <summary>
    /// Covers delegates made by the script itself. The optional second argument is a self table
    /// that the function receives before the delegate's own arguments, and it counts towards
    /// equality along with the function.
    /// </summary>
    [Fact]
    public void Script_constructors_give_equal_delegates_and_the_self_form()
    {
        using ScriptFixture f = new();
        f.Run(Describe + "\n" + """
            t = { name = 'T' }
            a = LuaParticleEvent.GameObjectDelegate(record, t)
            b = LuaParticleEvent.GameObjectDelegate(record, t)
            plain = LuaParticleEvent.GameObjectDelegate(record)
            same = a == b
            nildefault = System.Action(nil)
            """);
        // Lua's == compares a and b here, while the next assertions compare them with .NET's
        // Equals; both must agree that the same function with the same self table is equal. The
        // delegate without a self table must differ.
        Assert.True(f.Global<bool>("same"));
        var a = f.Global<LuaParticleEvent.GameObjectDelegate>("a")!;
        Assert.Equal(a, f.Global<LuaParticleEvent.GameObjectDelegate>("b"));
        Assert.NotEqual(a, f.Global<LuaParticleEvent.GameObjectDelegate>("plain"));
        a(new GameObject("g"));
        Assert.Equal("table:T,object:g (GameObject)", f.Global<string>("seen"));
        // Constructing from nil gives the default instance held by row 1, and Same checks that it
        // is that very object and not a new one.
        Assert.Same(DelegateFactory.Slot(1).Row!.DefaultAny, f.Global<Action>("nildefault"));
    }

    /// <summary>
    /// Registration has to be repeatable. After two calls the registered count must still equal the
    /// number of table rows that are not pending, so entries piling up on the second call would
    /// show.
    /// </summary>
    [Fact]
    public void Register_runs_again_on_a_soft_restart()
    {
        DelegateFactory.Register();
        DelegateFactory.Register();
        int built = DelegateFactory.Table.Count(s => !s.IsPending);
        Assert.Equal(built, Vorn.Lua.Delegates.LuaDelegates.Count);
        // Script names flatten generic arguments with underscores: Predicate<int> becomes
        // System.Predicate_int, byte[] is written bytes, and Transform becomes Engine_Transform. A
        // nested delegate keeps its dot.
        Assert.Equal("System.Predicate_int", DelegateFactory.ScriptName(typeof(Predicate<int>)));
        Assert.Equal("System.Func_int_int", DelegateFactory.ScriptName(typeof(Func<int, int>)));
        Assert.Equal("System.Action_string_bytes", DelegateFactory.ScriptName(typeof(Action<string, byte[]>)));
        Assert.Equal("ResManager.LowMemoryDelegate", DelegateFactory.ScriptName(typeof(ResManager.LowMemoryDelegate)));
        Assert.Equal("System.Comparison_Engine_Transform", DelegateFactory.ScriptName(typeof(Comparison<Transform>)));
        // A row's Key joins the parts with an underscore where ScriptName uses a dot, so the two
        // texts are not interchangeable.
        Assert.Equal("ResManager_DownloadAssetDelegate", DelegateFactory.Slot(67).Row!.Key);
    }
}
