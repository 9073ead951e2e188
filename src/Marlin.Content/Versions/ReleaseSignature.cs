using System.Security.Cryptography;
using System.Text;

namespace MarlinEngine;

/// <summary>
/// Signatures of release version files: ECDSA P-256 over SHA-256 of the exact bytes of
/// "versions.csv", kept beside it in "versions.csv.sig" as base64 of the 64-byte r||s form.
/// Public keys are base64 SubjectPublicKeyInfo (DER) or the same in PEM; private keys are PEM
/// (PKCS#8 or EC private key).
/// </summary>
public static class ReleaseSignature
{
    public const string SignatureSuffix = ".sig";

    /// <summary>The signature text of <paramref name="data"/> made with a PEM private key.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        CheckCurve(key);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> under the public key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signatureText, string publicKey, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            problem = "the signature is missing or empty";
            return false;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            problem = "the signature is not base64";
            return false;
        }

        if (signature.Length != 64)
        {
            problem = $"the signature has {signature.Length} bytes, not 64";
            return false;
        }

        using var key = ImportPublicKey(publicKey);
        if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            problem = "the signature does not match the version file";
            return false;
        }

        return true;
    }

    /// <summary>Reads a public key setting; raises <see cref="CryptographicException"/> for one that is not a P-256 key.</summary>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            var text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            }

            CheckCurve(key);
            return key;
        }
        catch (FormatException ex)
        {
            key.Dispose();
            throw new CryptographicException("update.publicKey is not base64 or PEM: " + ex.Message, ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A new P-256 key pair: the private key as PEM (PKCS#8) and the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The base64 public key of a PEM private key.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        CheckCurve(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public static string SignatureText(byte[] bytes) => Encoding.ASCII.GetString(bytes);

    private static void CheckCurve(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new CryptographicException($"the key is a {key.KeySize}-bit curve key, not P-256");
        }
    }
}
