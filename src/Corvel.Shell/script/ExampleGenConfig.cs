using System.Collections;
using Corvel.Engine;
using Corvel.Engine.Events;
using Corvel.Engine.EventSystems;
using Corvel.Engine.Lists;

namespace Corvel;

/// <summary>
/// What the scripts can reach. <see cref="LuaCallCSharp"/> names every type of the <c>CS</c> table by
/// its full .NET name (nested types with "+"); a name that this build does not carry is skipped and
/// listed in <see cref="MissingTypes"/>, so a part added later only needs its name here, or is already
/// named. <see cref="CSharpCallLua"/> lists the callback shapes the shell hands script functions in as.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>The shell's classes the scripts call.</summary>
    public static readonly IReadOnlyList<string> ShellTypes =
    [
        "Corvel.XLuaManager",
        "Networks.ZbTcpNetwork",
        "Corvel.ByteBuffer", "Corvel.StreamBuffer", "Corvel.StreamBufferPool",
        "Corvel.HttpTool",
        "Corvel.GameUtility", "Corvel.EngineObjectExtention", "Corvel.AnimatorEvent", "Corvel.TxtCode", "Corvel.UIRectUtility",
        "Corvel.GameLaunch", "Corvel.UIInitLoading", "Corvel.AppVersionConfig",
        "Corvel.GameLaunchWebgl",
        "Corvel.FileTool", "Corvel.DownLoadTaskManager",
        "Corvel.ResourcesManager",
        "Corvel.CommonSlotSymbol", "Corvel.CommonSlotSymbolList",
        "Corvel.CommonSlotReelCurveConfig", "Corvel.CurVeConfig", "Corvel.SlotCommonCreator",
        "Corvel.SymbolIconTemplate", "Corvel.SymbolUiObjectTemplate", "Corvel.SymbolTxtTemplate", "Corvel.SymbolTextOldTemplate",
        "Corvel.OrvaneReelCreator", "Corvel.OrvaneReel", "Corvel.OrvaneSymbol",
        "Corvel.SlotReelMgr", "Corvel.SlotReelConfig", "Corvel.Symbol", "Corvel.SlotRespinConfig",
        "Corvel.PlayBlink", "Corvel.RippleEffect",
        "Corvel.PlinkoCreator", "Corvel.PlinkoNode", "Corvel.PlinkoSpecialNode", "Corvel.PlinkoLineDataCreator",
        "Corvel.PlinkonBallCreator", "Corvel.PlinkoBall",
        "Corvel.BallController", "Corvel.BallMovement",
        "Corvel.LuckyWheel", "Corvel.LuckyWheelState", "Corvel.ItemHeap", "Corvel.PokerGroupItem",
        "Corvel.FlyTool", "Corvel.FlyToolAnimationCurve", "Corvel.FlyCurveTool", "Corvel.FlyToolStatic", "Corvel.BezierFly",
        "Corvel.ParMove", "Corvel.BezierMath",
        "Corvel.ClickEmit", "Corvel.SkelecionGraphicUtil", "Corvel.SpineParam", "Corvel.EffectLayer", "Corvel.SoundWaveEffect",
        "Corvel.SoundPlayerManager", "Corvel.ClickSound", "Corvel.UIPlaySoundTrigger", "Corvel.UISoundMode",
        "Corvel.SafeAreaRect", "Corvel.ScreenAdapter", "Corvel.ScreenResolutionRatio",
        "Corvel.FireBaseMgr", "Corvel.ADJustMgr", "Corvel.AppsFlyerMgr",
        "Corvel.ABaseLoopView",

        // Further shell classes the scripts drive: timers, the update manager, the WebSocket client,
        // the routine and vessel helpers, and the result codes they receive.
        "Corvel.LuaTimer", "Corvel.LuaTimerAndScale",
        "Corvel.UpdateManager", "Corvel.EUpdateError",
        "Corvel.CorvelWebSocket", "Networks.ESocketError",
        "Corvel.RoutineUtil", "Corvel.LuaVessel",

        // Interface relays and helpers, and the device bridges.
        "Corvel.UIDragHandler", "Corvel.UIDragComponent", "Corvel.BtnLongPress", "Corvel.EventTriggerUtil",
        "Corvel.ButtonClickPoint", "Corvel.TMPLinkProcess", "Corvel.ToggleUtil", "Corvel.ChangeImageColor",
        "Corvel.UIList", "Corvel.ShowByLanguage", "Corvel.Language", "Corvel.FPS",
        "Corvel.Share", "Corvel.WebViewTool", "Corvel.NativeGalleryHelper",
    ];

    /// <summary>The engine's types the scripts use, by kind.</summary>
    public static readonly IReadOnlyList<string> EngineTypes =
    [
        // root objects and enumerations
        "System.Object", "Corvel.Engine.Object",
        // values
        "Corvel.Engine.Vector2", "Corvel.Engine.Vector3", "Corvel.Engine.Vector4", "Corvel.Engine.Quaternion",
        "Corvel.Engine.Color", "Corvel.Engine.Ray", "Corvel.Engine.Ray2D", "Corvel.Engine.Bounds",
        "Corvel.Engine.Rect", "Corvel.Engine.RectOffset",
        // time, maths, system, application, settings, logging
        "Corvel.Engine.Time", "Corvel.Engine.Mathf", "Corvel.Engine.SystemInfo", "Corvel.Engine.OperatingSystemFamily", "Corvel.Engine.Application",
        "Corvel.Engine.PlayerPrefs", "Corvel.Engine.Debug",
        // scene objects
        "Corvel.Engine.GameObject", "Corvel.Engine.Component", "Corvel.Engine.Behaviour", "Corvel.Engine.MonoBehaviour",
        "Corvel.Engine.Transform", "Corvel.Engine.RectTransform",
        // built-in resources and text assets
        "Corvel.Engine.Resources", "Corvel.Engine.TextAsset",
        // keys: the games' back key
        "Corvel.Engine.Input", "Corvel.Engine.KeyCode",
        // animation
        "Corvel.Engine.Keyframe", "Corvel.Engine.AnimationCurve", "Corvel.Engine.AnimationClip",
        "Corvel.Engine.Animator", "Corvel.Engine.RuntimeAnimatorController", "Corvel.Engine.AnimatorStateInfo",
        "Corvel.Engine.Animation", "Corvel.Engine.AnimationEvent", "Corvel.Engine.AnimatorController",
        "Corvel.Engine.AnimatorControllerLayer", "Corvel.Engine.AnimatorState", "Corvel.Engine.AnimatorStateTransition",
        "Corvel.Engine.AnimatorCondition", "Corvel.Engine.AnimatorConditionMode", "Corvel.Engine.AnimatorControllerParameter",
        "Corvel.Engine.AnimatorControllerParameterType", "Corvel.Engine.AnimatorUpdateMode", "Corvel.Engine.WrapMode",
        // effects and renderers
        "Corvel.Engine.ParticleSystem", "Corvel.Engine.Renderer", "Corvel.Engine.SkinnedMeshRenderer",
        "Corvel.Engine.SpriteRenderer", "Corvel.Engine.SortingLayer", "Corvel.Engine.ParticleSystemRenderer",
        "Corvel.Engine.MeshRenderer", "Corvel.Engine.MeshFilter", "Corvel.Engine.Mesh",
        "Corvel.Engine.ParticleSystem+MainModule", "Corvel.Engine.ParticleSystem+EmissionModule", "Corvel.Engine.ParticleSystem+ShapeModule",
        "Corvel.Engine.ParticleSystem+VelocityOverLifetimeModule", "Corvel.Engine.ParticleSystem+ColorOverLifetimeModule",
        "Corvel.Engine.ParticleSystem+SizeOverLifetimeModule", "Corvel.Engine.ParticleSystem+RotationOverLifetimeModule",
        "Corvel.Engine.ParticleSystem+TextureSheetAnimationModule", "Corvel.Engine.ParticleSystem+MinMaxCurve",
        "Corvel.Engine.ParticleSystem+MinMaxGradient", "Corvel.Engine.ParticleSystem+Burst", "Corvel.Engine.ParticleSystem+Particle",
        "Corvel.Engine.ParticleSystemCurveMode", "Corvel.Engine.ParticleSystemGradientMode", "Corvel.Engine.ParticleSystemShapeType",
        "Corvel.Engine.ParticleSystemSimulationSpace", "Corvel.Engine.ParticleSystemStopBehavior", "Corvel.Engine.ParticleSystemAnimationType",
        "Corvel.Engine.Gradient", "Corvel.Engine.GradientColorKey", "Corvel.Engine.GradientAlphaKey", "Corvel.Engine.GradientMode",
        // No light: nothing the engine draws is lit, so a light would change nothing a script could see.
        "Corvel.Engine.LineRenderer", "Corvel.Engine.LineTextureMode", "Corvel.Engine.Camera",
        // skeletal animation, as an interface graphic or a renderer
        "Corvel.Engine.Skeletons.SkeletonGraphic", "Corvel.Engine.Skeletons.SkeletonAnimation", "Corvel.Engine.Skeletons.SkeletonData",
        "Corvel.Engine.Skeletons.Skeleton", "Corvel.Engine.Skeletons.AnimationState", "Corvel.Engine.Skeletons.TrackEntry",
        "Corvel.Engine.Skeletons.SkeletonEvent", "Corvel.Engine.Skeletons.SkeletonClip", "Corvel.Engine.Skeletons.Bone",
        "Corvel.Engine.Skeletons.Slot", "Corvel.Engine.Skeletons.Skin", "Corvel.Engine.Skeletons.Attachment",
        "Corvel.Engine.Skeletons.SpriteAttachment", "Corvel.Engine.Skeletons.RegionAttachment", "Corvel.Engine.Skeletons.MeshAttachment",
        "Corvel.Engine.Skeletons.PointAttachment", "Corvel.Engine.Skeletons.BoundingBoxAttachment", "Corvel.Engine.BoneWeight",
        // canvases
        "Corvel.Engine.Canvas", "Corvel.Engine.CanvasGroup", "Corvel.Engine.UI.CanvasScaler",
        "Corvel.Engine.UI.CanvasScaler+ScaleMode", "Corvel.Engine.UI.CanvasScaler+ScreenMatchMode",
        "Corvel.Engine.UI.GraphicRaycaster", "Corvel.Engine.RenderMode",
        // controls, sprites
        "Corvel.Engine.UI.Button", "Corvel.Engine.UI.Button+ButtonClickedEvent",
        "Corvel.Engine.UI.Image", "Corvel.Engine.UI.RawImage", "Corvel.Engine.UI.Text", "Corvel.Engine.UI.InputField",
        "Corvel.Engine.UI.ScrollRect", "Corvel.Engine.UI.ScrollRect+ScrollRectEvent", "Corvel.Engine.UI.Scrollbar",
        "Corvel.Engine.UI.Toggle", "Corvel.Engine.UI.ToggleGroup", "Corvel.Engine.UI.Slider",
        "Corvel.Engine.UI.GridLayoutGroup", "Corvel.Engine.UI.ContentSizeFitter", "Corvel.Engine.UI.LayoutElement",
        "Corvel.Engine.Sprite", "Corvel.Engine.U2D.SpriteAtlas",
        // video
        "Corvel.Engine.Video.VideoPlayer", "Corvel.Engine.Video.VideoClip",
        "Corvel.Engine.Video.VideoSource", "Corvel.Engine.Video.VideoRenderMode",
        // web requests, engine events, pointer events
        "Corvel.Engine.Networking.WebRequest", "Corvel.Engine.Events.UIEvent",
        "Corvel.Engine.EventSystems.PointerEventData", "Corvel.Engine.EventSystems.EventTrigger", "Corvel.Engine.EventSystems.EventTriggerType",
        // tweening
        "Corvel.Engine.Tweening.Tweens", "Corvel.Engine.Tweening.Tween", "Corvel.Engine.Tweening.ValueTween",
        "Corvel.Engine.Tweening.PathTween", "Corvel.Engine.Tweening.VibrationTween", "Corvel.Engine.Tweening.TweenSequence",
        "Corvel.Engine.Tweening.TweenSettings", "Corvel.Engine.Tweening.TweenShortcuts", "Corvel.Engine.Tweening.EaseFunctions",
        "Corvel.Engine.Tweening.Easing", "Corvel.Engine.Tweening.LoopKind", "Corvel.Engine.Tweening.PathKind",
        "Corvel.Engine.Tweening.PathPlane", "Corvel.Engine.Tweening.RotationKind", "Corvel.Engine.Tweening.TweenStep",
        // list views
        "Corvel.Engine.Lists.ScrollList", "Corvel.Engine.Lists.ScrollListItem", "Corvel.Engine.Lists.ScrollGrid",
        "Corvel.Engine.Lists.ScrollGridItem", "Corvel.Engine.Lists.StaggeredScrollGrid", "Corvel.Engine.Lists.StaggeredScrollGridItem",
        // gradient effect
        "Corvel.Engine.UI.GradientEffect", "Corvel.Engine.UI.GradientDirection", "Corvel.Engine.UI.GradientBlend",
    ];

    /// <summary>Closed generic types on the list (a list of int; a list of bool, the plinko decisions; the events with a 2D vector of the scroll view and with an index of the list views).</summary>
    public static readonly IReadOnlyList<Type> GenericTypes = [typeof(List<int>), typeof(List<bool>), typeof(UIEvent<Vector2>), typeof(UIEvent<int>)];

    /// <summary>Every name of the <c>CS</c> table.</summary>
    public static IEnumerable<string> LuaCallCSharp => ShellTypes.Concat(EngineTypes);

    /// <summary>
    /// The callback shapes a script function is converted to when the shell stores or calls it. The
    /// binding converts a function to any delegate type on demand; these are the shapes the shell uses.
    /// </summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua =
    [
        typeof(Action), typeof(Action<string>), typeof(Action<int, byte[]>), typeof(Action<ushort, string>),
        typeof(Func<int, bool>), typeof(Action<object, int, string>),
        typeof(Action<double>), typeof(Func<double, double, double>), typeof(Action<int>), typeof(Action<int, int>),
        typeof(Action<int, string>), typeof(Action<bool>), typeof(Action<bool, string>), typeof(Action<string, bool>),
        typeof(Action<short, string>),
        typeof(Action<ulong, ulong>), typeof(Action<string, ulong>), typeof(Action<string, ulong, ulong>),
        typeof(Action<Texture2D>), typeof(Action<Transform>),
        typeof(IEnumerator),
        typeof(Func<string, string>), typeof(Func<float>), typeof(Action<float>), typeof(Func<Vector2>), typeof(Action<Vector2>),
        typeof(Func<Vector3>), typeof(Action<Vector3>), typeof(Func<Vector4>), typeof(Action<Vector4>),
        typeof(Func<Color>), typeof(Action<Color>), typeof(Func<Quaternion>), typeof(Action<Quaternion>),
        typeof(Action<bool, string?, ulong, EUpdateError>), typeof(Action<EUpdateError>), typeof(Action<float, ulong>),
        typeof(Action<PointerEventData>), typeof(Action<string, string>),
        // item providers of the list views: (view, index) → item
        typeof(Func<ScrollList, int, ScrollListItem>), typeof(Func<ScrollGrid, int, ScrollGridItem>),
        typeof(Func<StaggeredScrollGrid, int, StaggeredScrollGridItem>),
    ];

    private static readonly Lazy<(Type[] Found, string[] Missing)> Resolved = new(Resolve);

    /// <summary>The types of the <c>CS</c> table that this build carries.</summary>
    public static IReadOnlyList<Type> ExposedTypes => Resolved.Value.Found;

    /// <summary>Names on the list that this build does not carry (yet).</summary>
    public static IReadOnlyList<string> MissingTypes => Resolved.Value.Missing;

    private static (Type[] Found, string[] Missing) Resolve()
    {
        var assemblies = new[] { typeof(XLuaManager).Assembly, typeof(GameObject).Assembly, typeof(object).Assembly };
        var found = new List<Type>();
        var missing = new List<string>();
        foreach (var name in LuaCallCSharp)
        {
            var type = assemblies.Select(a => a.GetType(name, false)).FirstOrDefault(t => t is { IsPublic: true } or { IsNestedPublic: true });
            if (type is null)
            {
                missing.Add(name);
            }
            else
            {
                found.Add(type);
            }
        }

        found.AddRange(GenericTypes);
        return (found.ToArray(), missing.ToArray());
    }
}
