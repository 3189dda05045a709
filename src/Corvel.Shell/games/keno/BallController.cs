using System.Collections;
using System.Globalization;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The keno draw: the drawn numbers become balls that appear at <see cref="startPos"/>, are released one
/// after another with a sound, roll over <see cref="midPos"/> and line up leftwards from <see cref="endPos"/>,
/// one ball apart. The automatic mode rolls and spins them faster and releases them sooner.
/// </summary>
public class BallController : MonoBehaviour
{
    private const string AtlasBundle = "game_keno/atalas";
    private const string SoundBundle = "game_keno/music";
    private const string ReleaseSound = "ballout";

    // "UIKeno" and the bundle names above are the names the keno content is published under.
    private const string RequesterName = "UIKeno";

    public Transform? startPos;

    public Transform? midPos;

    public Transform? endPos;

    /// <summary>The inactive ball, with a <see cref="BallMovement"/> and a layout rectangle.</summary>
    public GameObject? ballTemplate;

    public Transform? ballParent;

    /// <summary>Distance per physics step in the ordinary mode, worked out at the start of every draw.</summary>
    public float speed;

    public List<Sprite> sprites = [];

    public List<Color> colors = [];

    /// <summary>Seconds the first ball takes over its whole path.</summary>
    public float time = 1.0f;

    /// <summary>Spin in degrees per second.</summary>
    public float rotateSpeed;

    public float speedMultiple = 2.0f;

    public float rotateSpeedMultiple = 2.0f;

    /// <summary>Seconds between releases.</summary>
    public float intervals = 0.3f;

    public float autoIntervals = 0.1f;

    private readonly List<GameObject> _ballList = [];

    private bool _isAuto;

    private Transform? _backgroundLayer;

    private Coroutine? _release;

    /// <summary>The balls of the current draw, in release order.</summary>
    internal IReadOnlyList<GameObject> Balls => _ballList;

    /// <summary>
    /// Starts a draw of <paramref name="lottery"/> (in release order), each ball's look chosen by the index of
    /// the same place in <paramref name="randomArray"/>; <paramref name="onMoveEnd"/> hears each number when
    /// its ball has stopped. The balls of the previous draw go, unreported.
    /// </summary>
    public void RunALottery(int[] lottery, Action<int>? onMoveEnd, bool isAuto, int[] randomArray)
    {
        ArgumentNullException.ThrowIfNull(lottery);
        ArgumentNullException.ThrowIfNull(randomArray);
        var template = ballTemplate != null ? ballTemplate : throw new InvalidOperationException("the keno draw has no ball template");
        var parent = ballParent != null ? ballParent : throw new InvalidOperationException("the keno draw has no ballParent");
        SetUpSpeed();
        _isAuto = isAuto;
        if (_release is not null)
        {
            StopCoroutine(_release);
            _release = null;
        }

        foreach (var ball in _ballList)
        {
            Destroy(ball);
        }

        _ballList.Clear();
        var scale = _backgroundLayer!.localScale.x;
        for (var i = 0; i < lottery.Length; i++)
        {
            var ball = Instantiate(template, parent);
            _ballList.Add(ball);
            ball.name = string.Format(CultureInfo.InvariantCulture, "ball_{0}", i);
            ball.transform.position = startPos!.position;
            var width = ball.transform is RectTransform rect ? rect.rect.width : 0f;
            var end = endPos!.position - new Vector3(width * i * scale, 0f, 0f);
            var look = Look(randomArray, i);
            var movement = ball.GetComponent<BallMovement>() ?? throw new InvalidOperationException("the keno ball template has no BallMovement");
            movement.Init(lottery[i], onMoveEnd, midPos!.position, end,
                isAuto ? rotateSpeed * rotateSpeedMultiple : rotateSpeed,
                isAuto ? speed * speedMultiple : speed,
                sprites[look], colors[look]);
        }

        _release = StartCoroutine(Release(parent));
    }

    protected override void Awake()
    {
        for (var face = 6; face <= 10; face++)
        {
            ResourcesManager.Instance.GetSpriteSync(AtlasBundle, string.Format(CultureInfo.InvariantCulture, "keno_ball0{0}", face), OnSprite, RequesterName);
        }
    }

    private void OnSprite(Sprite? sprite, string name)
    {
        if (sprite != null)
        {
            sprites.Add(sprite);
        }
    }

    /// <summary>The speed that takes the first ball over its two legs in <see cref="time"/>, at the physics step's rate.</summary>
    private void SetUpSpeed()
    {
        if (startPos == null || midPos == null || endPos == null)
        {
            throw new InvalidOperationException("the keno draw needs its startPos, midPos and endPos");
        }

        if (_backgroundLayer == null)
        {
            var root = GameObject.Find("UIRoot");
            if (root == null || root.transform.childCount == 0)
            {
                throw new InvalidOperationException("the keno draw needs the scene object \"UIRoot\" with its background layer as first child");
            }

            _backgroundLayer = root.transform.GetChild(0);
        }

        var path = Vector3.Distance(startPos.position, midPos.position) + Vector3.Distance(midPos.position, endPos.position);
        speed = path / (time / Time.fixedDeltaTime);
        Debug.Log("speed = " + speed.ToString(CultureInfo.InvariantCulture));
        Debug.Log("localScale = " + _backgroundLayer.localScale.x.ToString(CultureInfo.InvariantCulture));
    }

    private int Look(int[] randomArray, int ball)
    {
        if (ball >= randomArray.Length)
        {
            throw new ArgumentException($"randomArray has {randomArray.Length} looks for more balls", nameof(randomArray));
        }

        var look = randomArray[ball];
        if (look < 0 || look >= sprites.Count || look >= colors.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(randomArray), look,
                $"ball {ball} asks for look {look}; there are {sprites.Count} ball faces and {colors.Count} colours");
        }

        return look;
    }

    private IEnumerator Release(Transform parent)
    {
        // One frame, so the balls of the previous draw are gone.
        yield return null;
        foreach (Transform child in parent)
        {
            if (child == null)
            {
                continue;
            }

            SoundPlayerManager.Instance.PlayGameSound(SoundBundle, ReleaseSound);
            child.gameObject.SetActive(true);
            yield return new WaitForSeconds(_isAuto ? autoIntervals : intervals);
        }

        _release = null;
    }
}
