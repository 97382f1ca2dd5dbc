using System.Collections.Concurrent;
using System.Numerics;
using Base;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Events;
using Engine.Input;
using Engine.PostProcessing;
using Engine.Rendering;
using Engine.Templates;
using Engine.UI;
using Platform.Scripting;
using Shell.Core;
using Tarn.Lua;

namespace Shell.Scripting;

/// <summary>
/// What the scripts reach: the one list of the shell's and the engine's types open to them, by their full
/// names, and the members of the few types of which only some members are theirs; and the global
/// <c>typeof</c>. An object of one of our own types that is not listed here (nor derives from a listed
/// type) shows the scripts no member at all, however it reached them. The listed methods get direct bindings
/// generated from this list at build time.
/// </summary>
[ScriptBindingList]
public static partial class ScriptTypeExposure
{
    /// <summary>The shell's classes that the scripts use by name.</summary>
    public static readonly IReadOnlyList<Type> ShellTypes =
    [
        // Launch, game client, logging, build settings, native bridge.
        typeof(GameLaunch), typeof(GameClient), typeof(Debugger), typeof(ClientBuildSettings), typeof(GameStates),
        typeof(NativeFunctions), typeof(NativeInterfaceHelper), typeof(NetworkHelper), typeof(IOSVersionCode),

        // Script host, script API, script delegates and script-backed components.
        typeof(LuaManager), typeof(LuaCallHostFunctions), typeof(HostCallLuaFunctions),
        typeof(Tarn.Lua.LuaAction), typeof(Tarn.Lua.LuaFunction), typeof(LuaStringAction), typeof(LuaStringFunction),
        typeof(LuaStringFunction2), typeof(NewLuaObject), typeof(DispatchServerMsg), typeof(LuaBoolFunction),
        typeof(LuaBehaviour), typeof(LuaDragableBehaviour), typeof(LuaTriggerBehaviour), typeof(LuaValue), typeof(LuaInjection),
        typeof(LuaBehaviourFunc), typeof(LuaBehaviourFunc1), typeof(LuaBehaviourFunc2), typeof(LuaDragBehaviourFunc),
        typeof(VoidDelegate), typeof(EventTriggerListener), typeof(StoryBehaviour),

        // Timers.
        typeof(TimerManager), typeof(Base.Timer), typeof(DelayTimer), typeof(FrameTimer), typeof(RepeatTimer), typeof(FrameRepeatTimer),

        // Game server and datagram channel.
        typeof(TCPClient), typeof(LuaPBChannel), typeof(IPBChannel), typeof(UDPClient), typeof(IUDPHandle), typeof(UDPMsgHandle),

        // Resources, catalogue, install package, codecs and file helpers.
        typeof(ResourceManager), typeof(ResourceLoader), typeof(AssertBundleAsyncLoader), typeof(SceneLoader),
        typeof(SceneAsyncLoader), typeof(UIAtlas), typeof(ResourceData), typeof(ResourceDatas), typeof(NewResourceData),
        typeof(NewResourceDatas), typeof(ResourcePaths), typeof(ResourceType), typeof(ProtocolResourcesReflection),
        typeof(ResourceDataExtension), typeof(NewResourceDataExtension),
        typeof(StreamingAssetLoad), typeof(GoogleObbPath), typeof(LzmaHelper), typeof(FileHelper),

        // Downloads, sound and voice, world tools.
        typeof(SelfUpdateManager), typeof(UpdateState), typeof(UpdateStep), typeof(UpdateProgress),
        typeof(Downloader), typeof(DownloadFile), typeof(WebClientEx), typeof(FileDownloader), typeof(NativePhotoHelper), typeof(ImageHelper),
        typeof(UploadFile), typeof(UploadFileResult), typeof(Platform.Http.UploadForm),
        typeof(SoundManager), typeof(Base.Sound), typeof(GroupName), typeof(SoundType), typeof(ReverbParams), typeof(AndroidAudioCenter),
        typeof(MicRecorder), typeof(VoiceMemo), typeof(ChatRoom), typeof(VoiceChatManager), typeof(GPSData),
    ];

    /// <summary>Shell types whose objects the script API hands out, without a name of their own for the scripts.</summary>
    public static readonly IReadOnlyList<Type> HandedOutShellTypes = [typeof(GameClientDatagrams)];

    /// <summary>Platform types whose objects the script API hands out: the web view's messages.</summary>
    public static readonly IReadOnlyList<Type> HandedOutPlatformTypes = [typeof(Platform.Web.WebViewMessage)];

    /// <summary>
    /// The engine's types that the script API hands out or takes: scene objects and components, interface
    /// elements, assets and bundles, scenes, routines and their waits, time, application facts, stored
    /// settings, input state, physics queries and their records, renderers, particles, animation, spring bones and
    /// post-processing data. Not the loop, the window, the renderers,
    /// clocks, raw settings files, zip and bundle writers, font rasterising or the template machinery.
    /// </summary>
    public static readonly IReadOnlyList<Type> EngineTypes =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Engine.Transform),
        typeof(Camera), typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(PlaneCollider),
        typeof(Collider2D), typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(Rigidbody), typeof(Rigidbody2D),
        typeof(Canvas), typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Text), typeof(InputField), typeof(RectTransform),
        typeof(Color), typeof(RectF), typeof(TextAnchor), typeof(Material), typeof(Shader), typeof(Texture2D),
        typeof(Sprite), typeof(SpriteAtlas), typeof(Font),
        typeof(Asset), typeof(AssetBundle), typeof(AssetOperation), typeof(AssetBundleRequest), typeof(AssetBundleCreateRequest),
        typeof(AudioClip), typeof(AudioFormat), typeof(TextAsset), typeof(ObjectTemplate), typeof(SceneAsset),
        typeof(AsyncOperation), typeof(Scene), typeof(SceneManager), typeof(SceneLoadOperation), typeof(SceneUnloadOperation),
        typeof(LoadSceneMode),
        typeof(Routine), typeof(CustomYieldInstruction), typeof(WaitForSeconds), typeof(WaitForSecondsRealtime),
        typeof(WaitForEndOfFrame), typeof(WaitUntil), typeof(WaitWhile),
        typeof(Time), typeof(Application), typeof(RuntimePlatform), typeof(NetworkReachability), typeof(SleepTimeout),
        typeof(DeviceInfo), typeof(DeviceProperties), typeof(DeviceType), typeof(GraphicsDeviceType), typeof(NpotSupport),
        typeof(StoredSettings), typeof(LogKind), typeof(Layers),
        typeof(InputState), typeof(Key), typeof(MouseButton), typeof(Touch), typeof(TouchPhase),
        typeof(BaseEventData), typeof(PointerEventData), typeof(EventSystem), typeof(RaycastResult),
        typeof(Engine.Physics), typeof(Physics2D), typeof(Ray), typeof(RaycastHit), typeof(RaycastHit2D),
        typeof(Collision), typeof(Collision2D),
        typeof(Renderer), typeof(SpriteRenderer), typeof(SpriteDrawMode), typeof(ParticleSystem), typeof(ParticleSystemRenderer),
        typeof(Animation), typeof(AnimationClip), typeof(AnimationWrapMode), typeof(AnimationOverrideTable), typeof(SpringBone),
        typeof(PostProcessProfile), typeof(PostProcessVolume), typeof(PostProcessEffectSettings), typeof(Bloom), typeof(Vignette),
        typeof(ColorGrading),

        // The text layout generator: the interface's scripts measure and lay out wrapped text.
        typeof(Engine.Text.TextLayout), typeof(Engine.Text.TextLayoutSettings), typeof(Engine.Text.TextLayoutResult),
        typeof(Engine.Text.TextLine), typeof(Engine.Text.LaidOutCharacter),
    ];

    /// <summary>The engine's positions, sizes and rotations are these; scripts build them by the same names.</summary>
    public static readonly IReadOnlyList<Type> EngineVectorTypes =
        [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    /// <summary>Types of which the scripts reach only these members.</summary>
    [ProcessWide("a fixed table, never written")]
    public static readonly IReadOnlyDictionary<Type, IReadOnlySet<string>> OpenMembers = new Dictionary<Type, IReadOnlySet<string>>
    {
        // Not the archive reader underneath, not its release.
        [typeof(StreamingAssetLoad)] = new HashSet<string> { "GetFile", "EachAllFile", "ExistsFile" },
        [typeof(GoogleObbPath)] = new HashSet<string> { "GetApkVerCode", "GetMainObbPath", "GetAndroidVersion" },
    };

    /// <summary>
    /// Members the host alone sets: the scripts read them, never write or call them. The folders bound every
    /// path a script hands to a file operation, so a script cannot move them.
    /// </summary>
    [ProcessWide("a fixed table, never written")]
    public static readonly IReadOnlyDictionary<Type, IReadOnlySet<string>> ReadOnlyMembers = new Dictionary<Type, IReadOnlySet<string>>
    {
        [typeof(Application)] = new HashSet<string>
        {
            "PersistentDataPath", "StreamingAssetsPath", "TemporaryCachePath", "Identifier", "Version", "ProductName", "ReachabilityOverride",
        },
    };

    /// <summary>Members the scripts do not reach at all on a listed type.</summary>
    [ProcessWide("a fixed table, never written")]
    public static readonly IReadOnlyDictionary<Type, IReadOnlySet<string>> ClosedMembers = new Dictionary<Type, IReadOnlySet<string>>
    {
        // Puts every folder and fact back to its default.
        [typeof(Application)] = new HashSet<string> { "Reset" },

        // The launch picks the log folder; a log file is emptied when its writer starts.
        [typeof(Debugger)] = new HashSet<string> { "Init" },

        // Its data callback runs on the record thread, where no script function may run.
        [typeof(MicRecorder)] = new HashSet<string> { "StartRecord" },
    };

    [ProcessWide("rules worked out from the fixed tables, the same in every run")]
    private static readonly ConcurrentDictionary<Type, (bool Reachable, IReadOnlySet<string>? OpenOnly, HashSet<string> Closed, HashSet<string> ReadOnly)> Rules = new();

    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<Type> Listed = [.. ShellTypes, .. HandedOutShellTypes, .. HandedOutPlatformTypes, .. EngineTypes, .. EngineVectorTypes];

    // Our own assemblies; a type of any other (the base library's collections, the binding's tables) keeps its members.
    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<System.Reflection.Assembly> OwnAssemblies =
        [typeof(ScriptTypeExposure).Assembly, typeof(EngineObject).Assembly, typeof(ScriptVm).Assembly];

    public static void Register(ScriptVm vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        vm.RegisterTypes(ShellTypes);
        vm.RegisterTypes(EngineTypes);
        vm.RegisterTypes(EngineVectorTypes);
        vm.SetMemberFilter(IsMemberOpen);
        RegisterBindings(vm);
        vm.RegisterFunction(TypeOfName, (Func<object?, Type?>)TypeOf);
    }

    /// <summary>The global that gives the type of a reachable class, for members that take one: <c>go:AddComponent(typeof(Engine.UI.Text))</c>.</summary>
    public const string TypeOfName = "typeof";

    /// <summary>The type behind a class as the scripts reach it; null for anything else.</summary>
    public static Type? TypeOf(object? type) => ScriptClass.TypeOf(type);

    /// <summary>Whether a type is on the list, itself or through a listed base type, interface or declaring type.</summary>
    public static bool IsListed(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        while (type.IsNested)
            type = type.DeclaringType!;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (Listed.Contains(t.IsGenericType ? t.GetGenericTypeDefinition() : t))
                return true;
        }
        return type.GetInterfaces().Any(Listed.Contains);
    }

    /// <summary>Whether a script may read (and call) or, with <paramref name="write"/>, set the member of that name on the type or an object of it.</summary>
    public static bool IsMemberOpen(Type type, string? member, bool write)
    {
        ArgumentNullException.ThrowIfNull(type);
        var rule = Rules.GetOrAdd(type, RuleOf);
        if (!rule.Reachable)
            return false;
        if (member is null)
            return rule.OpenOnly is null;
        if (rule.OpenOnly is not null)
            return rule.OpenOnly.Contains(member);
        if (rule.Closed.Contains(member))
            return false;
        return write
            ? !rule.ReadOnly.Contains(member)
            : !(member.StartsWith("set_", StringComparison.Ordinal) && rule.ReadOnly.Contains(member[4..]));
    }

    // What the lists say of one type, its base types included; worked out once a type.
    private static (bool Reachable, IReadOnlySet<string>? OpenOnly, HashSet<string> Closed, HashSet<string> ReadOnly) RuleOf(Type type)
    {
        if (type.IsArray)
        {
            var element = Rules.GetOrAdd(type.GetElementType()!, RuleOf);
            return (element.Reachable && element.OpenOnly is null, null, [], []);
        }
        HashSet<string> closed = [];
        HashSet<string> readOnly = [];
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (OpenMembers.TryGetValue(t, out var open))
                return (true, open, closed, readOnly);
            if (ClosedMembers.TryGetValue(t, out var closedHere))
                closed.UnionWith(closedHere);
            if (ReadOnlyMembers.TryGetValue(t, out var readOnlyHere))
                readOnly.UnionWith(readOnlyHere);
        }
        return (!OwnAssemblies.Contains(type.Assembly) || IsListed(type), null, closed, readOnly);
    }
}
