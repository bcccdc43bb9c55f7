# Package choice for .ci/run, kept apart so .ci/check-packages can try it against captured package lists.
# Each need is a name or "a|b|…": the first of them that is installed, else the first the package lists offer.

# Whether NAME is installed. A package removed without a purge keeps its configuration files, and dpkg still
# knows it ("deinstall ok config-files"): only "install ok installed" counts.
installed() {
    local status
    status=$(dpkg-query -W -f='${Status}' "$1" 2>/dev/null) || return 1
    [[ $status == "install ok installed" ]]
}

# Whether the package lists offer NAME with a real candidate version. The policy text is read whole before it is
# searched: a search that stops at its first match would end the pipe early, and under pipefail the listing's
# broken pipe would make every package look not offered.
offered() {
    local policy
    policy=$(apt-cache policy "$1" 2>/dev/null) || return 1
    [[ $policy =~ Candidate:\ [^\(] ]]
}

# Prints the needs none of whose names is installed, one per line.
missing_needs() {
    local need name have
    for need in "$@"; do
        IFS='|' read -ra names <<<"$need"
        have=no
        for name in "${names[@]}"; do installed "$name" && have=yes && break; done
        [[ $have == yes ]] || printf '%s\n' "$need"
    done
}

# Prints the package to install for each need, one per line; fails naming the first need no package offers.
choose_packages() {
    local need name chosen
    for need in "$@"; do
        IFS='|' read -ra names <<<"$need"
        chosen=""
        for name in "${names[@]}"; do offered "$name" && chosen=$name && break; done
        if [[ -z $chosen ]]; then
            echo "No package offers ${need//|/ or }." >&2
            return 1
        fi
        printf '%s\n' "$chosen"
    done
}
