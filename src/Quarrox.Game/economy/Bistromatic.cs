/*
 * Works on digit strings column by column, as on paper, so length is not bound by an integer type.
 * AddInf and SubInf take numbers most significant digit first, reverse them so that index 0 is the
 * units column, run a digit loop and reverse the result back. The loops need the shorter operand
 * first, and subtraction also needs the second to be the larger value. No state is kept between
 * calls.
 */
using System.Text;

namespace Quarrox.Game;

/// <summary>Addition and subtraction of numbers of any length written as strings of decimal digits.</summary>
public sealed class Bistromatic : LVBehaviour
{
    public static string AddInf(string n1, string n2)
    {
        var r1 = Reverse(n1);
        var r2 = Reverse(n2);
        // The shorter operand leads; on equal lengths the second one does.
        var result = r1.Length < r2.Length ? CalculateAdd(r1, r2) : CalculateAdd(r2, r1);
        return Reverse(result);
    }

    /// <summary>The absolute difference.</summary>
    public static string SubInf(string n1, string n2)
    {
        // The longer string is taken as the larger number, so operands must come without leading
        // zeros.
        if (n1.Length > n2.Length) return Reverse(CalculateSubstract(Reverse(n2), Reverse(n1)));
        if (n2.Length > n1.Length) return Reverse(CalculateSubstract(Reverse(n1), Reverse(n2)));
        // Equal numbers are answered here, since the digit loop would write one zero per column.
        return CompareSameLength(n1, n2) switch
        {
            1 => Reverse(CalculateSubstract(Reverse(n2), Reverse(n1))),
            -1 => Reverse(CalculateSubstract(Reverse(n1), Reverse(n2))),
            _ => "0",
        };
    }

    /// <summary>
    /// The first differing digit from the left decides, which ranks the numbers only when the
    /// lengths match.
    /// </summary>
    public static int CompareSameLength(string n1, string n2)
    {
        for (int i = 0; i < n1.Length && i < n2.Length; i++)
        {
            if (n1[i] < n2[i]) return -1;
            if (n1[i] > n2[i]) return 1;
        }
        return 0;
    }

    public static string Reverse(string s)
    {
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    public static int AddUp(char c1, char c2) => Digit(c1) + Digit(c2);

    public static int SubUp(char c1, char c2) => Digit(c1) - Digit(c2);

    /// <summary>Digit loop of the sum; both operands and the result are least significant digit first.</summary>
    public static string CalculateAdd(string shortN, string longN)
    {
        var sb = new StringBuilder(longN.Length + 1);
        int carry = 0;
        int i = 0;
        for (; i < shortN.Length; i++)
        {
            // At most 9 + 9 + 1 = 19, so the carry is 0 or 1. For 95 + 7, the units give 12: write
            // 2, carry 1.
            int s = AddUp(shortN[i], longN[i]) + carry;
            sb.Append((char)('0' + s % 10));
            carry = s / 10;
        }
        for (; i < longN.Length; i++)
        {
            int s = Digit(longN[i]) + carry;
            sb.Append((char)('0' + s % 10));
            carry = s / 10;
        }
        if (carry > 0) sb.Append((char)('0' + carry));
        return sb.ToString();
    }

    /// <summary>Digit loop of longN - shortN; least significant digit first.</summary>
    public static string CalculateSubstract(string shortN, string longN)
    {
        var sb = new StringBuilder(longN.Length);
        int borrow = 0;
        int i = 0;
        for (; i < shortN.Length; i++)
        {
            int d = SubUp(longN[i], shortN[i]) - borrow;
            if (d < 0)
            {
                // The lowest possible d is 0 - 9 - 1 = -10, so adding 10 always leaves one digit.
                sb.Append((char)('0' + d + 10));
                borrow = 1;
            }
            else
            {
                sb.Append((char)('0' + d));
                borrow = 0;
            }
        }
        for (; i < longN.Length; i++)
        {
            int d = Digit(longN[i]) - borrow;
            if (d < 0)
            {
                sb.Append((char)('0' + d + 10));
                borrow = 1;
            }
            else
            {
                borrow = 0;
                // A top digit used up by a borrow is not written: 100 - 1 gives 99, not 099.
                if (d == 0 && i == longN.Length - 1) continue;
                sb.Append((char)('0' + d));
            }
        }
        return sb.ToString();
    }

    private static int Digit(char c) => (int)char.GetNumericValue(c);
}
