/*
 * Compares the protobuf descriptor set shipped with the sample content with the descriptor
 * compiled into the server, so the two cannot drift apart unnoticed.
 */
using Corvel.GameServer.Protocol;
using Google.Protobuf.Reflection;

namespace Corvel.GameServer.Tests;

public sealed class ProtocolDescriptorTests
{
    [Fact]
    public void The_scripts_descriptor_set_in_the_sample_content_is_the_servers_own_proto()
    {
        var shipped = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(RepositoryFolder.Below("samples", "content", "bundles", "lobby", "corvel_demo.pb.bytes")));
        var server = FileDescriptorProto.Parser.ParseFrom(CorvelDemoReflection.Descriptor.SerializedData);

        // The C# generator leaves out the JSON names; everything the wire depends on must match.
        var scripts = Assert.Single(shipped.File);
        // Both sides are cleared, because the comparison below covers whole descriptors and a JSON
        // name left on one side would make them unequal.
        foreach (var field in scripts.MessageType.SelectMany(m => m.Field).Concat(server.MessageType.SelectMany(m => m.Field)))
        {
            field.ClearJsonName();
        }

        Assert.Equal(server, scripts);
    }
}
