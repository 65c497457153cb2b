/*
 * Fetches the server list and turns it into the rows of the current page. A refresh empties the
 * old list, then takes the new one from the list service's callback or, in LAN mode, from
 * discovery answers as they arrive. Both ways lead through FilterServers, which sets
 * serversListFiltered, and then RebuildRows, whose routine draws one page of it over several
 * steps. Sorting and map choice rerun that pair, while paging only rebuilds. The updating flag
 * refuses a refresh or a sort while a request or a rebuild is under way.
 */
using System.Collections;
using Bolvane.Engine.Core;
using Bolvane.Game.Core;

namespace Bolvane.Game.ServerList;

public sealed partial class MenuServersList
{
    public const string GettingList = "Getting server list...";
    public const string NoServerOnline = "No server online !\nPlease try again later...";
    public const string CouldNotRetrieve = "Could not retrieve server list !\nPlease try again later...";

    /// <summary>More servers than this in one reply are not kept: nobody pages through them, and each costs memory.</summary>
    public const int MaxServers = 10_000;

    /// <summary>
    /// Set by a request that arrives during a rebuild; however many arrive, they cost one more
    /// round.
    /// </summary>
    private bool rebuildAgain;
    private bool rebuilding;

    /// <summary>Refresh: the online list from the list service, or the LAN list from discovery answers.</summary>
    public void OnUpdateServers()
    {
        if (updating) return;
        var local = World.Singletons.Get<Config>()?.isLocal == true;
        World.Log.Info("OnUpdateServers: isLocal = " + local);
        updating = true;
        SetStatus(GettingList);
        ClearRows();
        serversList ??= [];
        serversList.Clear();
        // While this is null, paging does nothing and PageServers yields no server; the next
        // FilterServers sets it again.
        serversListFiltered = null;
        status.Clear();
        discovery?.StopDiscovery();
        if (!local)
        {
            if (World.Singletons.Get<HarbexAdapter>() is not { } adapter)
            {
                // No callback will come without an adapter, so the flag has to be released here or
                // every later refresh would be refused.
                SetStatus(CouldNotRetrieve);
                updating = false;
                return;
            }
            adapter.GetServerList(OnServerList);
            return;
        }
        if (discovery is not null)
        {
            // Answers go straight into the browser's own list.
            discovery.serversList = serversList;
            discovery.serverFound = _ =>
            {
                FilterServers();
                RebuildRows();
            };
            discovery.Refresh();
        }
        // LAN answers have no closing callback, so the flag is released at once and the player can
        // sort or refresh while answers still come in.
        updating = false;
    }

    /// <summary>Sorts the list in place or filters a copy of it by map, as <see cref="filter"/> says.</summary>
    public void FilterServers()
    {
        if (serversList is null) return;
        World.Log.Info("FilterServers: " + filter);
        // The same list, not a copy, so the in-place sorts below show in both; only a chosen map
        // replaces it with a separate list, which later answers reach when FilterServers runs
        // again.
        serversListFiltered = serversList;
        switch (filter)
        {
            case Filter.Players:
                // List.Sort is not stable: servers with equal player counts may change places
                // between sorts.
                serversList.Sort((a, b) => sortPlayersAsc ? b.players.CompareTo(a.players) : a.players.CompareTo(b.players));
                break;
            case Filter.Location:
                serversList.Sort((a, b) => sortLocationAsc
                    ? string.CompareOrdinal(b.country, a.country)
                    : string.CompareOrdinal(a.country, b.country));
                break;
            case Filter.Map:
                // An empty name or AllMaps keeps the whole list.
                if (filteredMap.Length > 0 && filteredMap != AllMaps)
                    serversListFiltered = serversList.FindAll(s => string.Equals(s.map, filteredMap, StringComparison.Ordinal));
                break;
        }
    }

    /// <summary>The first press puts the emptiest servers first; presses then alternate.</summary>
    public void OnSortByPlayers()
    {
        if (updating) return;
        filter = Filter.Players;
        // Turned before filtering, which reads it. Only a press turns it, so a LAN answer that
        // filters again keeps the direction.
        sortPlayersAsc = !sortPlayersAsc;
        FilterServers();
        RebuildRows();
    }

    public void OnSortByLocation()
    {
        if (updating) return;
        filter = Filter.Location;
        sortLocationAsc = !sortLocationAsc;
        FilterServers();
        RebuildRows();
    }

    public void OnSortByMap(string mapName)
    {
        if (updating) return;
        filter = Filter.Map;
        filteredMap = mapName ?? AllMaps;
        FilterServers();
        RebuildRows();
    }

    public void OnPagePlus()
    {
        if (serversListFiltered is null || page >= serversListFiltered.Count / countPerPage) return;
        page++;
        RebuildRows();
    }

    public void OnPageMinus()
    {
        if (serversListFiltered is null || page <= 0) return;
        page--;
        RebuildRows();
    }

    /// <summary>The servers the current page shows, in order.</summary>
    public IEnumerable<HarbexEntry> PageServers()
    {
        if (serversListFiltered is null || countPerPage <= 0) yield break;
        // Pages count from 0: with 10 per page and 14 servers, page 1 runs from index 10 to 13, as
        // the end is the smaller of 20 and 14. A page past the end yields nothing.
        var end = Math.Min((page + 1) * countPerPage, serversListFiltered.Count);
        for (var i = page * countPerPage; i < end; i++) yield return serversListFiltered[i];
    }

    /// <summary>The rows the grid holds now, in order.</summary>
    public IEnumerable<UIServerItem> Rows() =>
        grid is null ? [] : grid.Transform.Children
            .Where(c => !c.GameObject.IsDestroyPending)
            .Select(c => c.GameObject.GetComponent<UIServerItem>())
            .OfType<UIServerItem>();

    private void OnServerList(bool success, List<HarbexEntry>? servers)
    {
        if (!success || servers is null) SetStatus(CouldNotRetrieve);
        else if (servers.Count == 0) SetStatus(NoServerOnline);
        else
        {
            if (servers.Count > MaxServers)
            {
                World.Log.Warning($"MenuServerList::OnServerList: {servers.Count} servers in the reply: the first {MaxServers} are kept");
                // The cut follows the reply's order, before any sorting: of 10,003 servers the
                // last 3 go.
                servers.RemoveRange(MaxServers, servers.Count - MaxServers);
            }
            serversList = servers;
            FilterServers();
            // The rebuild clears the flag itself once the rows are up.
            RebuildRows();
            return;
        }
        // Reached only by a failed or an empty reply, which start no rebuild that would clear the
        // flag.
        updating = false;
    }

    /// <summary>Starts the row rebuild, or has the running one go round once more.</summary>
    private void RebuildRows()
    {
        if (rebuilding)
        {
            rebuildAgain = true;
            return;
        }
        StartRoutine(UpdateServersItems());
    }

    /// <summary>Rebuilds the current page's rows while the grid is hidden, then shows and lays them out.</summary>
    private IEnumerator UpdateServersItems()
    {
        rebuilding = true;
        try
        {
            do
            {
                // Cleared before the work, so that a request made during either pause below is
                // still seen by the loop's condition.
                rebuildAgain = false;
                updating = true;
                SetGridShown(false);
                yield return null;
                ClearRows();
                if (serversListFiltered is not null)
                {
                    foreach (var server in PageServers()) AddRow(server);
                    if (pageLabel is not null) pageLabel.Text = (page + 1) + "/" + (serversListFiltered.Count / countPerPage + 1);
                }
                SetStatus("");
                yield return null;
                SetGridShown(true);
                grid?.Reposition();
                scrollView?.ResetPosition();
                updating = false;
                AskStatusOfRows();
            }
            while (rebuildAgain);
        }
        finally
        {
            // Runs even when a round throws; if this stayed true, RebuildRows would only set
            // rebuildAgain and start no routine.
            rebuilding = false;
        }
    }

    private void AddRow(HarbexEntry server)
    {
        if (grid is null || serverItem is null || !World.Templates.Has(serverItem)) return;
        var row = World.Templates.Instantiate(serverItem, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, grid.Transform);
        if (row.GetComponent<UIServerItem>() is not { } item) return;
        item.SetHostData(server);
        var go = row;
        item.button?.OnClick.Set(() => OnConnectServerButton(go));
        // Rows are made anew on each rebuild, so a status already known is shown again; a refresh
        // empties these.
        if (status.TryGetValue(Key(server), out var known)) ShowStatus(item, known);
    }

    private void ClearRows()
    {
        if (grid is null) return;
        // Walks a snapshot, so changes to the child collection cannot disturb the loop. Rows skips
        // children whose destruction is still pending.
        foreach (var child in grid.Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        hovered = null;
    }

    private void SetGridShown(bool shown)
    {
        if (grid is not null) grid.Enabled = shown;
    }

    private void SetStatus(string text)
    {
        if (message is not null) message.Text = text;
    }
}
