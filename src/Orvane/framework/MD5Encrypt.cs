/*
 * Turns text into a hexadecimal MD5 digest in one stateless pass: encode, hash, format.
 */
using System.Security.Cryptography;
using System.Text;

namespace Orvane.Encrypt
{
    public static class MD5Encrypt
    {
        private static readonly UTF8Encoding Utf8NoBom = new(false);

        /// <summary>MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
        public static string Md5Sum(string strToEncrypt)
        {
            // Null throws here; an unpaired surrogate is encoded as U+FFFD.
            byte[] bytes = Utf8NoBom.GetBytes(strToEncrypt);
            byte[] hashBytes = MD5.HashData(bytes);
            var hashString = new StringBuilder(32);
            // Base 16 conversion drops leading zeros: 10 gives "a", so padding restores "0a".
            for (int i = 0; i < hashBytes.Length; i++)
                hashString.Append(Convert.ToString(hashBytes[i], 16).PadLeft(2, '0'));
            return hashString.ToString().PadLeft(32, '0');
        }
    }
}
