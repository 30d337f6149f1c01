/*
 * Steps bullet clips by time; a reset at time 0 destroys a bullet still in flight.
 */
namespace Orvel.Client.Timeline.Bullet;

public sealed class OrvelBulletPlayable : BaseOrvelPlayable<OrvelBulletBehaviour>;
