namespace Orvel.DevServer.Tests;

/// <summary>A test that needs Debian's nginx (apt-get install nginx-light); skipped where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public const string NGINX = "/usr/sbin/nginx";

    public NginxFactAttribute()
    {
        if (!File.Exists(NGINX))
        {
            Skip = $"{NGINX} is not installed";
        }
    }
}
