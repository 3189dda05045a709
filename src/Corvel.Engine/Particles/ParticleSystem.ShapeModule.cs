namespace Corvel.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Where particles are born and which way they head, in the system's local space (see
    /// <see cref="ParticleSystemShapeType"/>). Disabled, every particle starts at the origin heading
    /// along +y.
    /// </summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 10f;

        /// <summary>0: on the outer edge only; 1: anywhere inside.</summary>
        public float radiusThickness = 1f;

        /// <summary>The cone's half opening, degrees.</summary>
        public float angle = 25f;

        /// <summary>The part of the circle or cone used, degrees from +x counter-clockwise.</summary>
        public float arc = 360f;

        /// <summary>The box's size.</summary>
        public Vector3 scale = new(10f, 10f, 10f);

        /// <summary>Moves the shape in local space.</summary>
        public Vector3 position;

        /// <summary>0: the shape's direction; 1: a random direction in the x-y plane.</summary>
        public float randomDirectionAmount;

        internal void Sample(ref ParticleRandom random, out Vector3 point, out Vector3 direction)
        {
            var up = new Vector3(0f, 1f, 0f);
            if (!enabled)
            {
                point = Vector3.zero;
                direction = up;
            }
            else
            {
                switch (shapeType)
                {
                    case ParticleSystemShapeType.Sphere:
                    case ParticleSystemShapeType.Hemisphere:
                        direction = RandomUnit(ref random);
                        if (shapeType == ParticleSystemShapeType.Hemisphere && direction.y < 0f)
                        {
                            direction.y = -direction.y;
                        }

                        point = direction * Distance(ref random, 3);
                        break;
                    case ParticleSystemShapeType.Circle:
                    {
                        var a = random.Next() * arc * Mathf.Deg2Rad;
                        direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                        point = direction * Distance(ref random, 2);
                        break;
                    }

                    case ParticleSystemShapeType.Cone:
                    {
                        // A point on the base disc (across the axis, so seen along z it is a line along x); its
                        // heading leans out from the axis by the angle, as far as the point is from the centre.
                        var a = random.Next() * arc * Mathf.Deg2Rad;
                        var r = Distance(ref random, 2);
                        var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                        point = outward * r;
                        var lean = (radius > 0f ? r / radius : random.NextSigned()) * angle * Mathf.Deg2Rad;
                        direction = new Vector3(MathF.Sin(lean) * outward.x, MathF.Cos(lean), MathF.Sin(lean) * outward.z);
                        break;
                    }

                    case ParticleSystemShapeType.Box:
                        point = new Vector3(random.NextSigned() * scale.x * 0.5f, random.NextSigned() * scale.y * 0.5f, random.NextSigned() * scale.z * 0.5f);
                        direction = up;
                        break;
                    case ParticleSystemShapeType.Edge:
                        point = new Vector3(random.NextSigned() * radius, 0f, 0f);
                        direction = up;
                        break;
                    default:
                        point = Vector3.zero;
                        direction = up;
                        break;
                }

                point += position;
            }

            if (randomDirectionAmount > 0f)
            {
                var a = random.Next() * 2f * MathF.PI;
                var randomDirection = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                direction = Vector3.Lerp(direction, randomDirection, Mathf.Clamp01(randomDirectionAmount)).normalized;
            }
        }

        /// <summary>A distance from the centre: uniform over the area (2) or volume (3) between the thickness band and the radius.</summary>
        private float Distance(ref ParticleRandom random, int dimensions)
        {
            var inner = 1f - Mathf.Clamp01(radiusThickness);
            var u = Mathf.Lerp(MathF.Pow(inner, dimensions), 1f, random.Next());
            return radius * MathF.Pow(u, 1f / dimensions);
        }

        private static Vector3 RandomUnit(ref ParticleRandom random)
        {
            var z = random.NextSigned();
            var a = random.Next() * 2f * MathF.PI;
            var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
