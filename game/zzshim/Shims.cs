/*
 * Holds plain public state for the hunter, birds and camera; only dorecoil and DieBird change a
 * field, the other methods having empty bodies.
 */
using Featherfall.Platform;
namespace Featherfall.Game.Hunter { public sealed class playercontroller : Component { public bool running; public bool canclimb = true; }
/// <summary>
/// Callers set currentammo directly, as neither ammo method stores its argument.
/// </summary>
public sealed class weaponselector : Component { public int grenade; public float lastGrenade; public bool canswitch; public int currentammo; public void InitCurrentWeaponAmmo(int a){} public void UpdateCurrentWeaponAmmo(int a){} public void showAIM(bool s){} }
/// <summary>
/// Recoil adds up without clamping or decay: two calls with 1.5 raise rotationY by 3.
/// </summary>
public sealed class camerarotate : Component { public float rotationY; public void dorecoil(float r) { rotationY += r; } } }
namespace Featherfall.Game.Birds { public sealed class BirdsMoving : Component { public int randomColor; public bool die; public void DieBird(){ die = true; } } }
namespace Featherfall.Game.Effects { public sealed class CameraShake2 : Component { public static void Shake(float d, float a){} } }
