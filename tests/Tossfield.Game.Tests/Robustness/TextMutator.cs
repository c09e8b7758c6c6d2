/*
 * Makes one text per call of Next from a single seeded Random, so the same seed, the same seed
 * texts and the same order of calls give the same texts again. About one call in ten returns
 * Noise, and the others copy a seed text and pass it through one to six rounds of Mutate. All
 * draws share the one random state, so adding or moving a draw, or changing the fragment list,
 * alters the texts that follow.
 */
using System.Text;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of valid texts for fuzzing parsers: flipped, inserted, deleted, repeated and swapped
/// characters, cut-off endings, deep nesting, odd numbers and broken escapes, plus texts of pure noise.
/// Every result is bounded in length so no case can run long.
/// </summary>
internal sealed class TextMutator
{
    public const int MaxLength = 64 * 1024;

    private static readonly string[] Fragments =
    {
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\u12", "\\ud800", "\\uDFFF", "null", "true", "false",
        "-", "0", "-0", "1e999", "-1e999", "9223372036854775808", "-9223372036854775809", "1.5e-400", "NaN",
        "Infinity", "0x1F", "1,000", "٣", "\u00a0", "\t", "\n", "\0", "\ud83d", "\"\":", "{\"a\":", "[[[[[[[[",
        "]]]]]]]]", "}}}}", "\"ServerReturnCode\":", "\"playerId\":", "2147483648", "-2147483649", "1.0", "  ",
    };

    private readonly Random _random;

    public TextMutator(int seed)
    {
        _random = new Random(seed);
    }

    /// <summary>A mutation of one of <paramref name="seeds"/>, or now and then plain noise.</summary>
    public string Next(IReadOnlyList<string> seeds)
    {
        if (_random.Next(10) == 0)
        {
            return Noise();
        }

        var text = new StringBuilder(seeds[_random.Next(seeds.Count)]);
        var rounds = 1 + _random.Next(6);
        // The length is checked before a round, not within it, and one round of nesting can add
        // nearly 15,000 characters. The cut after the loop is what keeps the limit.
        for (var i = 0; i < rounds && text.Length < MaxLength; i++)
        {
            Mutate(text);
        }

        if (text.Length > MaxLength)
        {
            text.Length = MaxLength;
        }

        return text.ToString();
    }

    private void Mutate(StringBuilder text)
    {
        // In an empty text 0 is a valid place to insert but not to read. The cases that need a
        // character are guarded by length, and when a guard fails the default case inserts one
        // instead.
        var at = text.Length == 0 ? 0 : _random.Next(text.Length);
        switch (_random.Next(9))
        {
            case 0 when text.Length > 0:
                text[at] = (char)_random.Next(0, 0x3000);
                break;
            case 1:
                text.Insert(at, Fragments[_random.Next(Fragments.Length)]);
                break;
            case 2 when text.Length > 0:
                text.Remove(at, Math.Min(text.Length - at, 1 + _random.Next(16)));
                break;
            case 3 when text.Length > 0:
                var length = Math.Min(text.Length - at, 1 + _random.Next(64));
                var piece = text.ToString(at, length);
                for (var r = _random.Next(1, 20); r > 0; r--)
                {
                    // Each copy goes in at the piece's own start, so 1 to 19 copies stand side by
                    // side before it.
                    text.Insert(at, piece);
                }

                break;
            case 4:
                // This drops everything from the chosen place on and can leave the text empty for
                // the next round.
                text.Length = at;
                break;
            case 5:
                // The 50 to 2999 openings are never closed here, which tries the parser's handling
                // of depth.
                var depth = _random.Next(50, 3000);
                var open = _random.Next(2) == 0 ? "[" : "{\"k\":";
                text.Insert(at, string.Concat(Enumerable.Repeat(open, depth)));
                break;
            case 6:
                // The invariant culture keeps the decimal point. Powers above 308 overflow to
                // infinity, which is written as a word and not as digits, and a run of up to 399
                // nines can exceed a double too.
                text.Insert(at, _random.Next(3) switch
                {
                    0 => _random.NextInt64().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    1 => (_random.NextDouble() * Math.Pow(10, _random.Next(-320, 320))).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    _ => new string('9', _random.Next(1, 400)),
                });
                break;
            case 7 when text.Length > 1:
                var other = _random.Next(text.Length);
                (text[at], text[other]) = (text[other], text[at]);
                break;
            default:
                text.Insert(at, (char)_random.Next(0, 128));
                break;
        }
    }

    private string Noise()
    {
        var text = new StringBuilder();
        // This counts draws, not characters, since a fragment may add several. With 0 draws the
        // noise is an empty text.
        var length = _random.Next(0, 200);
        for (var i = 0; i < length; i++)
        {
            if (_random.Next(3) == 0)
            {
                text.Append(Fragments[_random.Next(Fragments.Length)]);
            }
            else
            {
                // This range includes the surrogates, so unpaired halves occur in the noise.
                text.Append((char)_random.Next(0, 0xFFFF));
            }
        }

        return text.ToString();
    }
}
