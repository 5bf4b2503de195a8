// The game's own names for the shared value types, and the platform it stands on.
global using Vec2 = System.Numerics.Vector2;
global using Vec3 = System.Numerics.Vector3;
global using Quaternion = System.Numerics.Quaternion;
global using Kestrow.Engine;
global using Kestrow.Net;
