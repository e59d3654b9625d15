using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>
/// A numeric read-out that hovers around <see cref="BaseValue"/>: twice a second a new jittered value with two
/// decimals, from the first frame on. Frame thread.
/// </summary>
public class TextValueDisplay : Component
{
    /// <summary>The read-out (designer-set).</summary>
    public Text? TextValue;
    /// <summary>The value the read-out hovers around.</summary>
    public float BaseValue = 0.5f;
    /// <summary>Half-width of the jitter.</summary>
    public float Range = 0.1f;

    float mCurrentTime = 0.5f;
    float mUpdateFrequency = 0.5f;
    // Texts already written, by their characters: a read-out shows the same few dozen numbers again and again,
    // so each is made once.
    readonly Dictionary<ulong, string> mTexts = new();

    /// <summary>Every frame: counts, and writes a new value every half second. Frame thread.</summary>
    protected override void Update()
    {
        mCurrentTime += Time.deltaTime;
        if (mCurrentTime >= mUpdateFrequency)
        {
            mCurrentTime = 0;
            var value = BaseValue + SharedRandom.Range(-Range, Range);
            if (TextValue is not null)
            {
                TextValue.text = Format(value);
            }
        }
    }

    /// <summary>The value in fixed-point notation with two decimals ("F2", invariant culture).</summary>
    string Format(float value)
    {
        Span<char> chars = stackalloc char[32];
        if (!value.TryFormat(chars, out var length, "F2", System.Globalization.CultureInfo.InvariantCulture) || length > 8)
        {
            return value.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        }
        ulong key = (ulong)length;
        for (var i = 0; i < length; i++)
        {
            key = (key << 7) | (byte)chars[i];
        }
        if (!mTexts.TryGetValue(key, out var text))
        {
            text = new string(chars[..length]);
            mTexts[key] = text;
        }
        return text;
    }
}
