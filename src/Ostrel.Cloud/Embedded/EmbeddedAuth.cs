using System.Security.Cryptography;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Anonymous authentication. The signed-in user is kept in the device store, so a later run (a new backend on the
/// same device folder) has it at once; signing in registers a new user in the cloud.
/// </summary>
internal sealed class EmbeddedAuth(CloudRuntime rt) : CloudAuth(rt, device => device.LoadUser())
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public override Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default) =>
        Runtime.Run(token =>
        {
            CloudUser user;
            lock (Gate)
            {
                if (User is not null) return Task.FromResult(User);
                user = new CloudUser(RandomNumberGenerator.GetString(IdAlphabet, 28), ProviderId: CloudUser.AnonymousProvider);
                Runtime.Cloud.AddUser(user, Runtime.Time.GetUtcNow());
                Runtime.Device.SaveUser(user);
                User = user;
            }
            Changed();
            return Task.FromResult(user);
        }, cancellationToken);
}
