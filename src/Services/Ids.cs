/*
 * Makes and checks ids in the hyphenated 36-character UUID text form.
 */
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace VaskKrevlin.Services;

internal static class Ids
{
    public static bool IsCanonicalUuid(string? value)
    {
        if (value == null || value.Length != 36)
        {
            return false;
        }

        for (var i = 0; i < 36; i++)
        {
            var c = value[i];
            // Indexes 8, 13, 18 and 23 must hold hyphens, the rest hex digits of either case;
            // version bits are not checked.
            if (i is 8 or 13 or 18 or 23 ? c != '-' : !char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    public static string NewUuid() => Guid.NewGuid().ToString("D");
}
