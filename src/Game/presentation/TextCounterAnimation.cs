using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The total of waste recycled ("TWR"): first as plain text, then, when started, as an odometer
/// that rolls the last units up to the total, carrying into the digits above and slowing down
/// towards the end. Digit positions are 17 px apart; a digit rolls in from 35 px below.
/// </summary>
public class TextCounterAnimation : Component
{
    public const int MaxCarryPosition = 5;
    public const float RollHeight = 35f;
    public static readonly Color DigitColor = new(0xE6 / 255f, 0xDF / 255f, 0x25 / 255f);

    public string? font = "Fredoka-Bold";
    public Text? staticTWR;
    public float totalWasteRecycled;
    public float maxSpeed = 8000f;
    public float speed;
    public int unitsFromTWRToStart = 80;
    public int unitsFromTWRToSlowDown = 50;
    public int counter;
    public float timeLerp;
    /// <summary>Seconds after the start at which the odometer starts rolling by itself (below 0: only when told).</summary>
    public float startAfterSeconds = -1f;

    /// <summary>One digit position: the object in the middle slot (shown) and the one in the lower slot (coming in).</summary>
    public sealed class Digit
    {
        public Text middle = null!;
        public Text lower = null!;
        public int pendingRolls;
        public bool rolling;
        public bool startedThisFrame;
    }

    public readonly List<Digit> digits = new();
    private static readonly string[] Glyphs = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private int twr;

    /// <summary>The number the odometer's digits read now (blank positions read as nothing).</summary>
    public string reading
    {
        get
        {
            var chars = new char[digits.Count];
            for (int i = 0; i < digits.Count; i++) chars[digits.Count - 1 - i] = digits[i].middle.text.Length > 0 ? digits[i].middle.text[0] : ' ';
            return new string(chars).Trim();
        }
    }

    public bool isRolling
    {
        get
        {
            foreach (var d in digits) if (d.rolling || d.pendingRolls > 0) return true;
            return false;
        }
    }

    public override void Start()
    {
        speed = maxSpeed;
        twr = ReadTWR();
        totalWasteRecycled = twr;
        if (staticTWR is not null)
        {
            staticTWR.gameObject.SetActive(true);
            staticTWR.text = NumberText.Of(twr);
        }
    }

    private static int ReadTWR() => Managers.dataManager?.playerData.GetTWR() ?? 0;

    public void StartAnimation()
    {
        staticTWR?.gameObject.SetActive(false);
        foreach (var d in digits) { Destroy(d.middle.gameObject); Destroy(d.lower.gameObject); }
        digits.Clear();
        twr = ReadTWR();
        totalWasteRecycled = twr;
        if (twr == 0)
        {
            var zero = NewDigit(new Vector2(-40f, 0f), "0");
            var hidden = NewDigit(new Vector2(-40f, RollHeight), "0");
            hidden.gameObject.SetActive(false);
            digits.Add(new Digit { middle = zero, lower = hidden });
            return;
        }
        counter = twr - unitsFromTWRToStart;
        if (counter < 0)
        {
            counter = 0;
            unitsFromTWRToStart = twr;
            unitsFromTWRToSlowDown = twr;
        }
        string shown = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string total = twr.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (shown.Length < total.Length) shown = " " + shown;
        int n = shown.Length;
        for (int i = 0; i < n; i++)
        {
            float x = 17f * n - 57f - 17f * i;
            char c = shown[n - 1 - i];
            var middle = NewDigit(new Vector2(x, 0f), c == ' ' ? "" : c.ToString());
            var lower = NewDigit(new Vector2(x, RollHeight), "0");
            digits.Add(new Digit { middle = middle, lower = lower });
            Fade(middle, 0f);
            Fade(lower, RollHeight);
        }
        digits[0].pendingRolls = unitsFromTWRToStart;
    }

    private Text NewDigit(Vector2 at, string text)
    {
        var go = new GameObject(gameObject.World, "Decimal", gameObject, true);
        var rect = (RectTransform)go.transform;
        rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(30f, 50f));
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 38;
        t.alignment = TextAnchor.MiddleCenter;
        t.font = font;
        t.color = DigitColor;
        t.raycastTarget = false;
        return t;
    }

    public override void Update()
    {
        if (startAfterSeconds >= 0f)
        {
            startAfterSeconds -= Time.unscaledDeltaTime;
            if (startAfterSeconds < 0f) StartAnimation();
            return;
        }
        if (digits.Count == 0 || twr == 0) return;
        timeLerp = (counter - (twr - unitsFromTWRToSlowDown)) / (float)unitsFromTWRToSlowDown;
        if (counter > twr - unitsFromTWRToSlowDown && timeLerp < 1f)
        {
            float t = Math.Clamp(timeLerp, 0f, 1f);
            float s = 3f * t * t - 2f * t * t * t;
            speed = maxSpeed + (100f - maxSpeed) * s;
        }
        foreach (var d in digits) d.startedThisFrame = false;
        // a series' next roll starts on the frame after the last one ended
        if (!digits[0].rolling && digits[0].pendingRolls > 0)
        {
            digits[0].pendingRolls--;
            BeginRoll(0);
        }
        float step = speed * Time.deltaTime;
        for (int i = 0; i < digits.Count; i++)
        {
            var d = digits[i];
            if (!d.rolling) continue;
            var mid = (RectTransform)d.middle.transform;
            var low = (RectTransform)d.lower.transform;
            // upwards on screen is towards negative y
            float y = -mid.anchoredPosition.Y;
            if (y < RollHeight)
            {
                y = Math.Min(RollHeight, y + step);
                mid.anchoredPosition = new Vector2(mid.anchoredPosition.X, -y);
                low.anchoredPosition = new Vector2(low.anchoredPosition.X, RollHeight - y);
                Fade(d.middle, -y);
                Fade(d.lower, RollHeight - y);
            }
            if (y >= RollHeight)
            {
                mid.anchoredPosition = new Vector2(mid.anchoredPosition.X, RollHeight);
                low.anchoredPosition = new Vector2(low.anchoredPosition.X, 0f);
                (d.middle, d.lower) = (d.lower, d.middle);
                Fade(d.middle, 0f);
                Fade(d.lower, RollHeight);
                d.rolling = false;
                if (i == 0) counter++;
            }
        }
    }

    /// <summary>Starts one roll of position <paramref name="i"/> to the digit of counter + 1 there, carrying upwards on a 0.</summary>
    private void BeginRoll(int i)
    {
        var d = digits[i];
        int m = Pow10(i + 1);
        int digit = (counter + 1) % m / (m / 10);
        d.lower.gameObject.SetActive(true);
        d.lower.text = Glyphs[digit];
        d.rolling = true;
        d.startedThisFrame = true;
        if (digit == 0 && i < MaxCarryPosition && i + 1 < digits.Count) BeginRoll(i + 1);
    }

    private static int Pow10(int e)
    {
        int r = 1;
        for (int k = 0; k < e; k++) r *= 10;
        return r;
    }

    /// <summary>Digits fade as they leave the window: full at the middle, gone a roll's height away.</summary>
    private static void Fade(Text t, float y)
    {
        float a = 1f - Math.Clamp(MathF.Abs(y) / RollHeight, 0f, 1f);
        t.color = t.color.WithAlpha(a);
    }
}
