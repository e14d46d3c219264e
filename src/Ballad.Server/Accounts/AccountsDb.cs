using Ballad.Server.Accounts.Friends;
using Ballad.Server.Accounts.Tree;
using Microsoft.AspNetCore.DataProtection.EntityFrameworkCore;
using Microsoft.AspNetCore.Identity.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;

namespace Ballad.Server.Accounts;

/// <summary>
/// The accounts database: Identity's users, OpenIddict's applications, authorizations and
/// tokens, the Data Protection keys (so every server copy reads the others' tokens and
/// cookies), the tree's leaves and the friend edges.
/// </summary>
public sealed class AccountsDb(DbContextOptions<AccountsDb> options) : IdentityDbContext<PlayerAccount>(options), IDataProtectionKeyContext
{
    public DbSet<DataProtectionKey> DataProtectionKeys => Set<DataProtectionKey>();

    public DbSet<TreeLeaf> TreeLeaves => Set<TreeLeaf>();

    public DbSet<FriendEdge> FriendEdges => Set<FriendEdge>();

    protected override void OnModelCreating(ModelBuilder builder)
    {
        base.OnModelCreating(builder);
        builder.Entity<PlayerAccount>(e =>
        {
            e.Property(a => a.FriendCode).HasMaxLength(16);
            e.HasIndex(a => a.FriendCode).IsUnique();
            e.Property(a => a.DisplayName).HasMaxLength(PlayerNames.MaxLength);
            e.HasIndex(a => a.DisplayName);
        });
        builder.Entity<TreeLeaf>(e =>
        {
            e.ToTable("tree_leaves");
            e.HasKey(l => l.Path);
            e.HasIndex(l => l.Top);
            e.HasIndex(l => new { l.Parent, l.Number });
        });
        builder.Entity<FriendEdge>(e =>
        {
            e.ToTable("friend_edges");
            e.HasKey(f => new { f.OwnerId, f.OtherId });
            e.HasIndex(f => f.OtherId);
        });
    }
}
