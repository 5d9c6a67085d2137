/*
 * Throws 120,000 generated bodies at AdConfiguration.Parse and compares each outcome with
 * Reference, a second, deliberately plain reading of the same format. A body comes either from
 * RandomBody or from Mutate, which damages one of the seeds. Parse must never throw, must return
 * null exactly when Reference does, and must otherwise yield the same ids and on/off state for
 * both networks.
 */
using System.Text;
using Gravewick.Game.Ads;

namespace Gravewick.Game.Tests.Ads;

public class AdConfigurationFuzzTests
{
    private const int Cases = 120_000;

    /// <summary>
    /// Each seed is well formed as it stands, so a few edits land on either side of the limit. The
    /// line breaks in the last two sit in a flag field, which then no longer equals "0".
    /// </summary>
    private static readonly string[] Seeds =
    [
        "p*app*ban*int*rew*0>s*app2*ban2*int2*rew2*1",
        "*****0>*****0",
        "x*a*b*c*d*0*extra>y*e*f*g*h*0\n>z",
        "p0*pApp*0*pInt*pRew*0\r\n>s0*sApp*sBan*sInt*sRew*0\r\n",
    ];

    // Pieces the mutations draw from: the separators, the flag texts, white space, and text that
    // is not plain ASCII (a lone surrogate included).
    private static readonly string[] Pieces = [">", "*", "0", "1", " ", "\n", "\r", "\t", "", "ab", "é", "\u2603", "\uD83D", "\0", ">>", "**", "0 ", "*0", "0>"];

    [Fact]
    public void RandomAndMutatedBodiesNeverThrowAndParseExactlyWhenWellFormed()
    {
        // The fixed seed repeats the same sequence of bodies, so a reported case number can be run
        // again.
        var random = new Random(20261224);
        // Checked at the end: between 12,000 and 108,000 bodies must be well formed, or the run
        // proves too little about one of the outcomes.
        int wellFormed = 0;
        for (int i = 0; i < Cases; i++)
        {
            // One case in three is random and two are mutated.
            string body = (i % 3) switch
            {
                0 => RandomBody(random),
                _ => Mutate(Seeds[random.Next(Seeds.Length)], random),
            };

            AdConfiguration? parsed;
            try
            {
                parsed = AdConfiguration.Parse(body);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {Escape(body)} threw {e}");
                // Assert.Fail throws, but the compiler's definite assignment does not count on
                // that and would reject the use of parsed below.
                return;
            }

            var expected = Reference(body);
            if (expected is null)
            {
                Assert.True(parsed is null, $"case {i}: {Escape(body)} is not well formed but was applied");
                continue;
            }

            wellFormed++;
            Assert.True(parsed is not null, $"case {i}: {Escape(body)} is well formed but was refused");
            Assert.Equal(expected[0], Describe(parsed!.Primary));
            Assert.Equal(expected[1], Describe(parsed.Secondary));
        }

        // Both paths were exercised in earnest, not only one of them.
        Assert.InRange(wellFormed, Cases / 10, Cases - (Cases / 10));
    }

    /// <summary>
    /// Must list its items in the same order as Expected in Reference, since the two arrays are
    /// compared item by item.
    /// </summary>
    private static string[] Describe(AdConfiguration.Network n) => [n.AppId, n.BannerId, n.InterstitialId, n.RewardedId, n.Enabled ? "on" : "off"];

    /// <summary>
    /// The rule written out character by character: records end at "&gt;", fields at "*"; the first
    /// two records need at least six fields each; field 5 exactly "0" means on.
    /// </summary>
    private static string[][]? Reference(string body)
    {
        // One record is open from the start, so an empty body still counts as one record with one
        // empty field.
        var records = new List<List<string>> { new() };
        var field = new StringBuilder();
        foreach (char c in body)
        {
            if (c == '>')
            {
                records[^1].Add(field.ToString());
                field.Clear();
                records.Add([]);
            }
            else if (c == '*')
            {
                records[^1].Add(field.ToString());
                field.Clear();
            }
            else
            {
                field.Append(c);
            }
        }

        // The last field has no separator after it and is closed here; a body ending in ">" thus
        // gains a final record holding one empty field.
        records[^1].Add(field.ToString());
        // "*****>****" has six fields and then five, so it is refused.
        if (records.Count < 2 || records[0].Count < 6 || records[1].Count < 6)
        {
            return null;
        }

        return [Expected(records[0]), Expected(records[1])];

        static string[] Expected(List<string> f) => [f[1], f[2], f[3], f[4], f[5].Length == 1 && f[5][0] == '0' ? "on" : "off"];
    }

    private static string RandomBody(Random random)
    {
        var sb = new StringBuilder();
        int length = random.Next(0, 60);
        for (int i = 0; i < length; i++)
        {
            // Four draws in ten give a separator outright, because a well-formed body needs at
            // least eleven of them: five "*", one ">" and five more "*".
            int pick = random.Next(10);
            sb.Append(pick switch
            {
                < 3 => '*',
                3 => '>',
                4 => '0',
                5 => Pieces[random.Next(Pieces.Length)][..],
                _ => (char)random.Next(32, 127),
            });
        }

        return sb.ToString();
    }

    private static string Mutate(string seed, Random random)
    {
        var sb = new StringBuilder(seed);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            // May equal the length, one past the last character, which lets an insertion append.
            // Removal and replacement exclude that position and fall to the default, where cutting
            // at the full length changes nothing.
            int at = sb.Length == 0 ? 0 : random.Next(sb.Length + 1);
            switch (random.Next(4))
            {
                case 0 when sb.Length > 0 && at < sb.Length:
                    sb.Remove(at, 1);
                    break;
                case 1 when sb.Length > 0 && at < sb.Length:
                    // Replaces one character by the first of a piece, so "**" contributes a single
                    // "*" and the empty piece becomes 'x'.
                    sb[at] = Pieces[random.Next(Pieces.Length)] is { Length: > 0 } p ? p[0] : 'x';
                    break;
                case 2:
                    sb.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                default:
                    // Cut the body short, as a dropped connection would.
                    sb.Length = Math.Min(sb.Length, at);
                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Keeps the body on one line in failure messages.
    /// </summary>
    private static string Escape(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
}
