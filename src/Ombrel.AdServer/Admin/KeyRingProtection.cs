using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.DataProtection;

namespace Ombrel.AdServer.Admin;

/// <summary>
/// "DataProtection": the certificate that encrypts the admin page's cookie keys where the database keeps them.
/// Given as settings or environment variables (DataProtection__CertificatePath, DataProtection__CertificatePassword);
/// the password is never logged nor put in a message.
/// </summary>
public sealed class KeyRingOptions
{
    public const string Section = "DataProtection";

    /// <summary>A PKCS#12 file (.pfx) holding the certificate and its private key; empty: the keys are stored unencrypted.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";
}

/// <summary>Encrypts the key ring with the configured certificate, or says once at start that it is not encrypted.</summary>
public static class KeyRingProtection
{
    /// <summary>The framework's own warning, logged for every key it makes without an encryptor; our start line says it once instead.</summary>
    public const string FrameworkKeyManagerCategory = "Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager";

    public const string UnencryptedLine =
        "The admin page's cookie keys are stored in the database unencrypted; to encrypt them, set DataProtection:CertificatePath " +
        "to a .pfx certificate with its private key (and DataProtection:CertificatePassword), e.g. as the environment variables " +
        "DataProtection__CertificatePath and DataProtection__CertificatePassword.";

    /// <summary>Loads the certificate the options name, or null when none is named; a file that does not serve is one line.</summary>
    public static X509Certificate2? Load(KeyRingOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.CertificatePath))
        {
            return null;
        }
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath,
                string.IsNullOrEmpty(options.CertificatePassword) ? null : options.CertificatePassword, X509KeyStorageFlags.EphemeralKeySet);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // The framework's message never holds the password; it says whether the file is missing or the password wrong.
            throw new ServerStartException(
                $"The certificate in DataProtection:CertificatePath ({options.CertificatePath}) cannot be read: {e.Message.TrimEnd('.')}. " +
                "It must be a .pfx file with its private key, and DataProtection:CertificatePassword its password.");
        }
        if (!certificate.HasPrivateKey || certificate.GetRSAPrivateKey() is not { } rsa)
        {
            certificate.Dispose();
            throw new ServerStartException(
                $"The certificate in DataProtection:CertificatePath ({options.CertificatePath}) needs its RSA private key in the file, to read the keys it encrypts.");
        }
        rsa.Dispose();
        return certificate;
    }

    public static void Apply(IDataProtectionBuilder builder, X509Certificate2? certificate)
    {
        if (certificate is not null)
        {
            // Also registers the certificate for decryption, so reading the keys needs no certificate store.
            builder.ProtectKeysWithCertificate(certificate);
        }
    }

    /// <summary>The one line at start that says how the key ring is kept.</summary>
    public static void LogAtStart(ILogger logger, X509Certificate2? certificate)
    {
        if (certificate is null)
        {
            logger.LogWarning("{Line}", UnencryptedLine);
        }
        else
        {
            logger.LogInformation("The admin page's cookie keys are encrypted with the certificate {Subject} (thumbprint {Thumbprint}).",
                certificate.Subject, certificate.Thumbprint);
        }
    }
}
